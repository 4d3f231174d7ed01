using System.Buffers.Binary;
using System.Text;

namespace Velstra;

/// <summary>
/// The live-room protocol between the voice service and <c>serve-voice</c>: frames of a 4-byte big-endian length,
/// then a type byte and its fields (32-bit big-endian integers; strings and byte blocks with a 16-bit big-endian
/// length). One owner for client and server.
/// </summary>
public static class VoiceRoomProtocol
{
    public const int MaxFrameBytes = 64 * 1024;

    /// <summary>client → server: room, role, kind (0 team, 1 national).</summary>
    public const byte Join = 1;
    /// <summary>server → client: code, room, member id.</summary>
    public const byte Joined = 2;
    /// <summary>client → server: room.</summary>
    public const byte Quit = 3;
    /// <summary>server → client: code, room, member id.</summary>
    public const byte Quitted = 4;
    /// <summary>client → server: room, Opus packet.</summary>
    public const byte Audio = 5;
    /// <summary>server → client: room, member id of the speaker, Opus packet.</summary>
    public const byte Relayed = 6;

    public sealed class Writer
    {
        readonly MemoryStream _body = new();

        public Writer(byte type) => _body.WriteByte(type);

        public Writer Int(int value)
        {
            Span<byte> bytes = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(bytes, value);
            _body.Write(bytes);
            return this;
        }

        public Writer String(string value) => Bytes(Encoding.UTF8.GetBytes(value));

        public Writer Bytes(ReadOnlySpan<byte> value)
        {
            if (value.Length > ushort.MaxValue) throw new ArgumentException("a field is longer than 65535 bytes", nameof(value));
            Span<byte> length = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)value.Length);
            _body.Write(length);
            _body.Write(value);
            return this;
        }

        /// <summary>The whole frame, length first.</summary>
        public byte[] ToFrame()
        {
            var frame = new byte[4 + _body.Length];
            BinaryPrimitives.WriteInt32BigEndian(frame, (int)_body.Length);
            _body.GetBuffer().AsSpan(0, (int)_body.Length).CopyTo(frame.AsSpan(4));
            return frame;
        }
    }

    public ref struct Reader
    {
        readonly ReadOnlySpan<byte> _body;
        int _at;

        public Reader(ReadOnlySpan<byte> body)
        {
            _body = body;
            _at = 1;
            Type = body.Length > 0 ? body[0] : (byte)0;
        }

        public byte Type { get; }

        public int Int()
        {
            if (_at + 4 > _body.Length) throw new InvalidDataException("voice frame cut short");
            int value = BinaryPrimitives.ReadInt32BigEndian(_body[_at..]);
            _at += 4;
            return value;
        }

        public string String() => Encoding.UTF8.GetString(Bytes());

        public ReadOnlySpan<byte> Bytes()
        {
            if (_at + 2 > _body.Length) throw new InvalidDataException("voice frame cut short");
            int length = BinaryPrimitives.ReadUInt16BigEndian(_body[_at..]);
            _at += 2;
            if (_at + length > _body.Length) throw new InvalidDataException("voice frame cut short");
            var value = _body.Slice(_at, length);
            _at += length;
            return value;
        }
    }

    /// <summary>The next frame's body from <paramref name="stream"/>; null at the end of the stream.</summary>
    public static async Task<byte[]?> ReadFrameAsync(Stream stream, CancellationToken cancellationToken)
    {
        var header = new byte[4];
        int got = await stream.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, cancellationToken).ConfigureAwait(false);
        if (got == 0) return null;
        if (got < header.Length) throw new EndOfStreamException("voice frame cut short");
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length is < 1 or > MaxFrameBytes) throw new InvalidDataException($"voice frame of {length} bytes");
        var body = new byte[length];
        if (await stream.ReadAtLeastAsync(body, length, throwOnEndOfStream: false, cancellationToken).ConfigureAwait(false) < length)
            throw new EndOfStreamException("voice frame cut short");
        return body;
    }
}
