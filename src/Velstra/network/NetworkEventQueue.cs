using System.Collections.Concurrent;

namespace Velstra;

/// <summary>
/// Network events on their way from the connection's I/O threads to the main thread. It is bounded by the reader:
/// before each read the connection waits for room, so a server that sends faster than the frames take its events
/// stops being read and TCP slows it down. Adding never waits (a connection's end, a script's own event), so the
/// queue holds at most its capacity plus the frames of one read.
/// </summary>
public sealed class NetworkEventQueue
{
    /// <summary>Events waiting at most before the connection stops reading.</summary>
    public const int DefaultCapacity = 4096;

    readonly ConcurrentQueue<NetInfo> _events = new();
    readonly object _gate = new();
    volatile TaskCompletionSource? _room;

    public NetworkEventQueue(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count => _events.Count;

    /// <summary>Queues an event (any thread).</summary>
    public void Add(NetInfo info) => _events.Enqueue(info);

    /// <summary>Takes the oldest event (main thread); wakes a waiting reader once there is room.</summary>
    public bool TryTake(out NetInfo info)
    {
        if (!_events.TryDequeue(out info!)) return false;
        if (_room != null && _events.Count < Capacity) WakeReader();
        return true;
    }

    /// <summary>Completes once the queue is below its capacity, or when <paramref name="stop"/> is cancelled.</summary>
    public Task WaitForRoomAsync(CancellationToken stop)
    {
        if (_events.Count < Capacity) return Task.CompletedTask;
        Task room;
        lock (_gate)
        {
            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            room = _room.Task;
        }
        // The main thread may have taken the last events between the count and the publication of the wait.
        if (_events.Count < Capacity) WakeReader();
        return room.WaitAsync(stop);
    }

    /// <summary>Drops every queued event and releases a waiting reader.</summary>
    public void Clear()
    {
        _events.Clear();
        WakeReader();
    }

    void WakeReader()
    {
        TaskCompletionSource? room;
        lock (_gate)
        {
            room = _room;
            _room = null;
        }
        room?.TrySetResult();
    }
}
