namespace Velstra;

/// <summary>
/// Gathers the frames of one read into a <see cref="FrameBatch"/> for the event queue (the connection's I/O thread).
/// Each batch gets a fresh block sized to what the read can complete, because the scripts' messages read from it for
/// as long as they are kept; a frame larger than a read gets a block of its own, so a small message never keeps a
/// large neighbour alive.
/// </summary>
internal sealed class FrameBatchWriter
{
    readonly NetworkEventQueue _events;
    byte[] _block = [];
    int _used;
    int _count;
    int _expected;

    public FrameBatchWriter(NetworkEventQueue events) => _events = events;

    /// <summary>Starts the frames of a read that can complete at most <paramref name="bytes"/> bytes of frames.</summary>
    public void Begin(int bytes) => _expected = bytes;

    /// <summary>Adds <paramref name="count"/> whole frames in their wire form.</summary>
    public void Add(ReadOnlySpan<byte> frames, int count)
    {
        int size = frames.Length;
        if (_block.Length - _used < size)
        {
            Publish();
            _block = GC.AllocateUninitializedArray<byte>(size > SocketClient.MAX_READ ? size : Math.Max(size, _expected));
        }
        frames.CopyTo(_block.AsSpan(_used));
        _used += size;
        _count += count;
        _expected -= size;
    }

    /// <summary>Queues the frames gathered since the last publication, if any.</summary>
    public void Publish()
    {
        if (_count > 0) _events.Add(new FrameBatch(_block, _count));
        Discard();
    }

    /// <summary>Drops the frames gathered since the last publication (the connection has ended).</summary>
    public void Discard()
    {
        _block = [];
        _used = 0;
        _count = 0;
    }
}
