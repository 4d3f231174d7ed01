using System.Buffers.Binary;

namespace Velstra;

/// <summary>
/// The frames one read completed, handed to the main thread together: a block of their own in the wire form (each
/// payload after its 4-byte big-endian length), written once by <see cref="FrameBatchWriter"/> on the I/O thread and
/// then only read. Each message taken is a <see cref="ByteBuffer"/> over its payload in the block, not a copy, so a
/// message a script keeps keeps the block alive: at most the frames of one read, or one frame larger than a read.
/// </summary>
internal sealed class FrameBatch
{
    readonly byte[] _block;
    int _next;

    public FrameBatch(byte[] block, int count)
    {
        _block = block;
        Remaining = count;
    }

    /// <summary>Messages not yet taken.</summary>
    public int Remaining { get; private set; }

    /// <summary>The next message, in arrival order (one taker).</summary>
    public ByteBuffer Take()
    {
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(_block.AsSpan(_next));
        var message = new ByteBuffer(_block, _next + FrameDecoder.HeaderSize, length);
        _next += FrameDecoder.HeaderSize + length;
        Remaining--;
        return message;
    }
}
