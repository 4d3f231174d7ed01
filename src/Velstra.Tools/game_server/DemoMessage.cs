using System.Buffers.Binary;

namespace Velstra.Tools;

/// <summary>
/// Reads one client message with the <c>ByteBuffer</c> encodings, strictly: a body cut short, a string that is
/// not UTF-8, or bytes left over after the body throw <see cref="InvalidDataException"/>, which ends the connection.
/// </summary>
internal ref struct DemoMessage(ReadOnlySpan<byte> payload)
{
    ReadOnlySpan<byte> _rest = payload;

    public uint ReadUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public string ReadString() => DemoText.Decode(Take(BinaryPrimitives.ReadUInt16BigEndian(Take(2))));

    /// <summary>The body has been read whole.</summary>
    public readonly void End()
    {
        if (!_rest.IsEmpty) throw new InvalidDataException($"{_rest.Length} bytes follow the body");
    }

    ReadOnlySpan<byte> Take(int count)
    {
        if (_rest.Length < count) throw new InvalidDataException($"the body ends {count - _rest.Length} bytes short");
        var taken = _rest[..count];
        _rest = _rest[count..];
        return taken;
    }
}
