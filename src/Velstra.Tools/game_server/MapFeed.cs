namespace Velstra.Tools;

/// <summary>
/// The messages of one map in the one order every player on it sees them. The map appends each message once,
/// under its lock; every player's writer reads on from a cursor of its own, so a broadcast costs the same for
/// one watcher or thousands. The feed keeps the last <see cref="Capacity"/> messages: a reader that falls further
/// behind finds its next message overwritten and is too slow to serve.
/// </summary>
internal sealed class MapFeed
{
    /// <summary>One message: who sent it (never sent back to them) and, for a move, whose position it carries.</summary>
    public sealed class Entry(long sequence, int sender, int mover, byte[] frame)
    {
        public long Sequence { get; } = sequence;
        public int Sender { get; } = sender;

        /// <summary>The player a move frame places; 0 for every other message (those are never dropped).</summary>
        public int Mover { get; } = mover;

        public byte[] Frame { get; } = frame;
    }

    readonly Entry?[] _slots;
    readonly int _mask;
    long _head;

    /// <param name="capacity">A power of two.</param>
    public MapFeed(int capacity)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(capacity), "a power of two");
        _slots = new Entry?[capacity];
        _mask = capacity - 1;
    }

    public int Capacity => _slots.Length;

    /// <summary>The sequence number the next message gets.</summary>
    public long Head => Volatile.Read(ref _head);

    /// <summary>Adds a message; one appender at a time (the map's lock).</summary>
    public void Append(int sender, int mover, byte[] frame)
    {
        long sequence = _head;
        Volatile.Write(ref _slots[sequence & _mask], new Entry(sequence, sender, mover, frame));
        Volatile.Write(ref _head, sequence + 1);
    }

    /// <summary>The message of <paramref name="sequence"/> (below <see cref="Head"/>), or null once it was overwritten.</summary>
    public Entry? At(long sequence) => Volatile.Read(ref _slots[sequence & _mask]) is { } entry && entry.Sequence == sequence ? entry : null;
}
