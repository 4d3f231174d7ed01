using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Velstra;

/// <summary>
/// The download manager (registered as "ThreadManager"): one background worker runs the queued downloads one
/// after the other; each result comes back as a completion record delivered to its callback on the main thread
/// during the next frame. The worker never touches scripts or engine objects.
/// </summary>
public class ThreadManager : Manager
{
    public const string UpdateDownload = "UpdateDownload";

    const int IdlePollMilliseconds = 1;

    /// <summary>Kept for scripts; there is one worker whatever its value.</summary>
    public static int MaxThreadCount = 1;

    // The process's queue (guarded by a lock on itself) and byte counters; taken once so the worker never follows a reset.
    readonly Queue<ThreadEvent> events = Facade.Process.DownloadEvents;
    readonly TrafficCounters traffic = Facade.Process.Traffic;

    Thread? thread;
    readonly ConcurrentQueue<DownLoadNotiData> finishEvents = new();
    readonly HashSet<string> loggedFailures = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stop = new();

    /// <summary>Creation (main thread): the worker is made here and started with the component.</summary>
    protected override void Awake()
    {
        base.Awake();
        var stop = _stop.Token;
        thread = new Thread(() => Work(stop)) { IsBackground = true, Name = "ThreadManager download worker" };
    }

    /// <summary>Start of the component (main thread, before its first Update): starts the worker.</summary>
    protected override void Start()
    {
        base.Start();
        thread?.Start();
    }

    /// <summary>Update phase, main thread: hands every finished download to its callback.</summary>
    protected override void Update()
    {
        base.Update();
        while (finishEvents.TryDequeue(out var record))
            record.func?.Invoke(record);
    }

    /// <summary>Destruction (main thread): the worker stops; a transfer in progress is cut short and gets no record.</summary>
    protected override void OnDestroy()
    {
        _stop.Cancel();
        base.OnDestroy();
    }

    /// <summary>True while the worker thread runs; it ends soon after the component is destroyed.</summary>
    internal bool IsWorkerAlive => thread?.IsAlive == true;

    /// <summary>Queues the event for the worker and returns at once (any thread).</summary>
    public void AddEvent(ThreadEvent ev)
    {
        lock (events)
        {
            events.Enqueue(ev);
            Monitor.Pulse(events);
        }
    }

    public bool CanDownLoad() => true;

    public void SetMaxThreadCount(int count) => MaxThreadCount = count;

    /// <summary>Queued events not yet taken by a worker.</summary>
    internal static int PendingEventCount
    {
        get
        {
            var queued = Facade.Process.DownloadEvents;
            lock (queued) return queued.Count;
        }
    }

    void Work(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            ThreadEvent? ev = null;
            lock (events)
            {
                // Idle polling; AddEvent wakes the wait early, so a queued download starts without the poll delay.
                if (events.Count == 0) Monitor.Wait(events, IdlePollMilliseconds);
                if (events.Count > 0) ev = events.Dequeue();
            }
            if (ev is DownLoadThreadevent { Key: UpdateDownload, httpDownLoad: { } task } download)
                RunDownload(download, task, stop);
        }
    }

    /// <summary>Worker thread: one transfer, its error line and its completion record.</summary>
    void RunDownload(DownLoadThreadevent ev, HttpDownLoad task, CancellationToken stop)
    {
        var startTime = DateTime.Now;
        long started = Stopwatch.GetTimestamp();
        task.func = ev.func;
        task.DownLoad(traffic, stop);
        if (stop.IsCancellationRequested) return;
        // A file that keeps failing the same way is logged once per run: retries must not fill the disk.
        if (task.downLoadResult != DownLoadEnum.OK && loggedFailures.Add($"{task.downLoadResult}|{task.abName}|{task.errorStr}"))
        {
            YFileUtil.WriteUpdateLog(string.Format(CultureInfo.InvariantCulture,
                "[error][{0}]download file = {1},time = {2},use time = {3},error = {4}",
                task.downLoadResult, task.abName, startTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
                Stopwatch.GetElapsedTime(started).ToString("c", CultureInfo.InvariantCulture), task.errorStr));
        }
        finishEvents.Enqueue(new DownLoadNotiData(UpdateDownload, task.func, task));
    }
}
