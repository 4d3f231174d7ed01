using System.Collections.Concurrent;

namespace Velstra;

/// <summary>
/// Network events on their way from the connection's I/O threads to the main thread. A read's messages travel as one
/// <see cref="FrameBatch"/> and are taken one by one, so crossing threads costs once a read, not once a message. It
/// is bounded by the reader: before each read the connection waits for room, so a server that sends faster than the
/// frames take its events stops being read and TCP slows it down. Adding never waits (a connection's end, a
/// script's own event), so the queue holds at most its capacity plus the frames of one read. Any thread adds; only
/// the main thread takes.
/// </summary>
public sealed class NetworkEventQueue
{
    /// <summary>Events waiting at most before the connection stops reading.</summary>
    public const int DefaultCapacity = 4096;

    readonly ConcurrentQueue<Entry> _entries = new();
    readonly object _gate = new();
    volatile TaskCompletionSource? _room;
    // Events in _entries, and the messages left of the batch being taken. An entry is counted before it is queued and
    // a batch is in hand before it leaves _queued, so another thread reading Count may see it high for a moment, never
    // low: a reader never reads past the bound.
    int _queued;
    volatile int _inHand;
    FrameBatch? _taking;

    public NetworkEventQueue(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>Events not yet taken, the messages of queued batches each counted.</summary>
    public int Count => Volatile.Read(ref _queued) + _inHand;

    /// <summary>Queues an event (any thread).</summary>
    public void Add(NetInfo info)
    {
        Interlocked.Increment(ref _queued);
        _entries.Enqueue(new Entry(info, null));
    }

    /// <summary>Queues the messages of one read (any thread).</summary>
    internal void Add(FrameBatch batch)
    {
        Interlocked.Add(ref _queued, batch.Remaining);
        _entries.Enqueue(new Entry(null, batch));
    }

    /// <summary>Takes the oldest event (main thread); wakes a waiting reader once there is room.</summary>
    public bool TryTake(out int key, out ByteBuffer buffer)
    {
        if (_taking == null)
        {
            if (!_entries.TryDequeue(out var entry))
            {
                key = 0;
                buffer = null!;
                return false;
            }
            if (entry.Info is { } info)
            {
                Interlocked.Decrement(ref _queued);
                key = info.key;
                buffer = info.byteBuffer;
                WakeReaderIfRoom();
                return true;
            }
            Hold(entry.Batch!);
        }
        key = Protocal.Message;
        buffer = _taking!.Take();
        _inHand = _taking.Remaining;
        if (_taking.Remaining == 0) _taking = null;
        WakeReaderIfRoom();
        return true;
    }

    void Hold(FrameBatch batch)
    {
        // In hand before it leaves the queued count, so that Count never reads low.
        _inHand = batch.Remaining;
        _taking = batch;
        Interlocked.Add(ref _queued, -batch.Remaining);
    }

    void WakeReaderIfRoom()
    {
        if (_room != null && Count < Capacity) WakeReader();
    }

    /// <summary>Completes once the queue is below its capacity, or when <paramref name="stop"/> is cancelled.</summary>
    public Task WaitForRoomAsync(CancellationToken stop)
    {
        if (Count < Capacity) return Task.CompletedTask;
        Task room;
        lock (_gate)
        {
            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            room = _room.Task;
        }
        // The main thread may have taken the last events between the count and the publication of the wait.
        if (Count < Capacity) WakeReader();
        return room.WaitAsync(stop);
    }

    /// <summary>Drops every queued event and releases a waiting reader (main thread).</summary>
    public void Clear()
    {
        while (_entries.TryDequeue(out var entry))
            Interlocked.Add(ref _queued, -(entry.Batch?.Remaining ?? 1));
        _taking = null;
        _inHand = 0;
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

    readonly record struct Entry(NetInfo? Info, FrameBatch? Batch);
}
