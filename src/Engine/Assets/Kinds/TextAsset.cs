using System.Text;

namespace Engine;

/// <summary>Raw data from a bundle (a ".lua.bytes" script, a map file, a JSON table), kept byte for byte.</summary>
public sealed class TextAsset : Object
{
    readonly byte[] _bytes;
    string? _text;

    internal TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes;
    }

    /// <summary>The data exactly as stored; a copy, so callers cannot change the asset.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>The data read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    static string DecodeUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}
