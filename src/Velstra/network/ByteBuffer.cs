using System.Buffers.Binary;
using System.Text;

namespace Velstra;

/// <summary>
/// A message body with big-endian numbers: made empty for writing, or over received bytes for reading, never both.
/// Strings carry a 2-byte length, byte blocks a 4-byte one. Closed by sending; a closed buffer refuses every use.
/// </summary>
public class ByteBuffer
{
    const int InitialCapacity = 64;

    // A buffer for reading spans [_end - len, _end) of _data, one for writing [0, _end): a message of the network
    // is one of these per frame, so it stays small.
    byte[]? _data;
    int _end;
    int _position;
    readonly bool _forWriting;

    /// <summary>Number of bytes the buffer was made over; 0 for a buffer made for writing.</summary>
    public readonly int len;

    /// <summary>An empty buffer for writing.</summary>
    public ByteBuffer()
    {
        _data = new byte[InitialCapacity];
        _forWriting = true;
    }

    /// <summary>A buffer for reading over <paramref name="data"/> (kept, not copied).</summary>
    public ByteBuffer(byte[] data) : this(data, 0, data.Length) { }

    /// <summary>A buffer for reading over <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="start"/> (kept, not copied).</summary>
    internal ByteBuffer(byte[] data, int start, int count)
    {
        _data = data;
        _position = start;
        _end = start + count;
        len = count;
    }

    public void WriteByte(byte v) => Reserve(1)[0] = v;

    public void WriteShort(short v) => BinaryPrimitives.WriteInt16BigEndian(Reserve(2), v);

    public void WriteUshort(ushort v) => BinaryPrimitives.WriteUInt16BigEndian(Reserve(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32BigEndian(Reserve(4), v);

    public void WriteUint(uint v) => BinaryPrimitives.WriteUInt32BigEndian(Reserve(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64BigEndian(Reserve(8), v);

    public void WriteUlong(ulong v) => BinaryPrimitives.WriteUInt64BigEndian(Reserve(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    /// <summary>The UTF-8 bytes after their 2-byte count; a string over 65,535 bytes is refused, never wrapped.</summary>
    public void WriteString(string v)
    {
        int count = Encoding.UTF8.GetByteCount(v);
        if (count > ushort.MaxValue)
            throw new ArgumentException($"WriteString: {count} UTF-8 bytes do not fit the 2-byte length (at most {ushort.MaxValue})");
        var target = Reserve(2 + count);
        BinaryPrimitives.WriteUInt16BigEndian(target, (ushort)count);
        Encoding.UTF8.GetBytes(v, target[2..]);
    }

    public void WriteBytes(byte[] v)
    {
        var target = Reserve(4 + v.Length);
        BinaryPrimitives.WriteInt32BigEndian(target, v.Length);
        v.CopyTo(target[4..]);
    }

    /// <summary>The bytes of a script byte string, raw, without a length.</summary>
    public void WriteBuffer(byte[] strBuffer) => strBuffer.CopyTo(Reserve(strBuffer.Length));

    public byte ReadByte() => Take(1)[0];

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    public ushort ReadUshort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public uint ReadUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    public ulong ReadUlong() => BinaryPrimitives.ReadUInt64BigEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public string ReadString()
    {
        int count = ReadUshort();
        return Encoding.UTF8.GetString(Take(count));
    }

    public byte[] ReadBytes()
    {
        int count = ReadInt();
        if (count < 0) throw new InvalidDataException($"ReadBytes: negative length {count}");
        return Take(count).ToArray();
    }

    /// <summary>Reads like <see cref="ReadBytes"/>; scripts receive the bytes as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>A copy of everything in the buffer.</summary>
    public byte[] ToBytes() => Data.AsSpan(Start, _end - Start).ToArray();

    /// <summary>Nothing is held back: writes land in the buffer at once.</summary>
    public void Flush() => _ = Data;

    /// <summary>Drops the bytes; any later use is an error.</summary>
    public void Close() => _data = null;

    int Start => _forWriting ? 0 : _end - len;

    byte[] Data => _data ?? throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer is closed");

    Span<byte> Reserve(int count)
    {
        var data = Data;
        if (!_forWriting) throw new InvalidOperationException("this buffer was made over received bytes and is for reading");
        if (data.Length - _end < count)
        {
            var grown = new byte[Math.Max(data.Length * 2, _end + count)];
            data.AsSpan(0, _end).CopyTo(grown);
            _data = data = grown;
        }
        var span = data.AsSpan(_end, count);
        _end += count;
        return span;
    }

    ReadOnlySpan<byte> Take(int count)
    {
        var data = Data;
        if (_forWriting) throw new InvalidOperationException("this buffer was made for writing");
        if (_end - _position < count)
            throw new EndOfStreamException($"reading {count} bytes at {_position - Start} of a {len}-byte message");
        var span = data.AsSpan(_position, count);
        _position += count;
        return span;
    }
}
