using System.Buffers.Binary;

namespace Velstra;

/// <summary>One file of a signed manifest: its SHA-256 (held inline, so a large manifest reads without a copy per entry) and its length in bytes.</summary>
public readonly struct ManifestEntry
{
    readonly ulong _a, _b, _c, _d;

    public ManifestEntry(ReadOnlySpan<byte> sha256, long size)
    {
        if (sha256.Length != 32) throw new ArgumentException("a SHA-256 is 32 bytes", nameof(sha256));
        _a = BinaryPrimitives.ReadUInt64BigEndian(sha256);
        _b = BinaryPrimitives.ReadUInt64BigEndian(sha256[8..]);
        _c = BinaryPrimitives.ReadUInt64BigEndian(sha256[16..]);
        _d = BinaryPrimitives.ReadUInt64BigEndian(sha256[24..]);
        Size = size;
    }

    public long Size { get; }

    public bool HasSha256(ReadOnlySpan<byte> hash) => new ManifestEntry(hash, Size) is var other
        && other._a == _a && other._b == _b && other._c == _c && other._d == _d;

    /// <summary>The SHA-256 in lower-case hexadecimal.</summary>
    public string Sha256Hex()
    {
        Span<byte> bytes = stackalloc byte[32];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, _a);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], _b);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[16..], _c);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[24..], _d);
        return Convert.ToHexStringLower(bytes);
    }
}
