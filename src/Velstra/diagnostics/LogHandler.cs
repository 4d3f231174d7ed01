using System.Globalization;
using System.Text;
using Engine;

namespace Velstra;

/// <summary>
/// Captures the engine's main-thread log and the scripts' <see cref="LogManager"/> messages into
/// "log/out_put.txt" of the data path (a fresh file each run). Producers only queue a line under a short lock; one
/// background writer thread per component appends the queued lines in batches through one open file, so the game
/// never waits for the disk. The queue is bounded: lines beyond <see cref="MaxQueuedLines"/> are dropped and
/// counted in the file. The writer ends with the component and never keeps the process alive.
/// </summary>
public class LogHandler : Base
{
    public const string OutputFileName = "out_put.txt";

    /// <summary>Lines waiting at most; more are dropped until the writer catches up.</summary>
    public const int MaxQueuedLines = 10_000;

    static readonly TimeSpan s_stopWait = TimeSpan.FromSeconds(2);

    public string output_path = "";

    Thread? thread;
    volatile bool _stopping;
    // The process's queue, taken once so the writer never follows a reset.
    readonly LogLineQueue _queue = Facade.Process.LogLines;
    readonly Action<string, LogType> _onScriptLog = Enqueue;
    readonly Application.LogCallback _onEngineLog = (condition, _, type) => Enqueue(condition, type);

    /// <summary>The writer thread, for the checks that it ends.</summary>
    internal Thread? WriterThread => thread;

    /// <summary>Creation, main thread: receives the scripts' log, starts a fresh file and subscribes to the engine's main-thread log.</summary>
    protected override void Awake()
    {
        base.Awake();
        LogManager.RegisterLogCallback(_onScriptLog);
        var folder = Util.DataPath + "log";
        Directory.CreateDirectory(folder);
        output_path = folder + "/" + OutputFileName;
        if (File.Exists(output_path)) File.Delete(output_path);
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "log capture writer" };
        Application.logMessageReceived += _onEngineLog;
    }

    /// <summary>Start phase, main thread: the writer begins with what was queued since creation.</summary>
    protected override void Start()
    {
        base.Start();
        thread?.Start();
    }

    /// <summary>Destruction, main thread: stops capturing; the writer writes what is queued and ends.</summary>
    protected override void OnDestroy()
    {
        Application.logMessageReceived -= _onEngineLog;
        LogManager.UnregisterLogCallback(_onScriptLog);
        _stopping = true;
        lock (_queue) Monitor.PulseAll(_queue);
        if (thread is { IsAlive: true } running && !running.Join(s_stopWait))
            Console.Error.WriteLine("the log capture writer did not end in time; it is a background thread and ends with the process");
        base.OnDestroy();
    }

    /// <summary>Queues one line; any thread.</summary>
    internal static void Enqueue(string message, LogType type)
    {
        var queue = Facade.Process.LogLines;
        lock (queue)
        {
            if (queue.Lines.Count >= MaxQueuedLines)
            {
                queue.Dropped++;
                return;
            }
            queue.Lines.Enqueue(new LogInfo(message, type));
            Monitor.PulseAll(queue);
        }
    }

    // Writer thread: waits for lines, takes all of them at once and appends them through the one open file.
    void WriteLoop()
    {
        var batch = new List<LogInfo>();
        StreamWriter? file = null;
        try
        {
            while (true)
            {
                int dropped;
                lock (_queue)
                {
                    while (_queue.Lines.Count == 0 && _queue.Dropped == 0 && !_stopping) Monitor.Wait(_queue);
                    while (_queue.Lines.TryDequeue(out var line)) batch.Add(line);
                    dropped = _queue.Dropped;
                    _queue.Dropped = 0;
                }
                if (batch.Count > 0 || dropped > 0) file = Append(file, batch, dropped);
                batch.Clear();
                if (_stopping)
                {
                    lock (_queue)
                        if (_queue.Lines.Count == 0) return;
                }
            }
        }
        finally { file?.Dispose(); }
    }

    StreamWriter? Append(StreamWriter? file, List<LogInfo> batch, int dropped)
    {
        try
        {
            // A new file begins with the UTF-8 byte-order mark; the writer adds it at position 0 only.
            file ??= new StreamWriter(new FileStream(output_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(true));
            foreach (var line in batch) file.WriteLine(line.message);
            if (dropped > 0)
                file.WriteLine(string.Format(CultureInfo.InvariantCulture, "[log] {0} lines dropped: the capture queue was full", dropped));
            file.Flush();
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Raised on this thread, so the capture does not take it in again.
            Debug.LogError("write game log error :" + e.Message);
            try { file?.Dispose(); }
            catch (IOException) { }
            return null;
        }
    }
}
