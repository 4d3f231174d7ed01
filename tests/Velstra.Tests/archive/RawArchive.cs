using System.Text;

namespace Velstra.Tests.archive;

/// <summary>Builds archive bytes field by field, so tests can write lengths and names that the writer refuses.</summary>
internal sealed class RawArchive
{
    private readonly MemoryStream _bytes = new();

    public RawArchive Entry(string name, byte[] content) => Entry(Encoding.UTF8.GetBytes(name), content);

    public RawArchive Entry(byte[] name, byte[] content) => Int(name.Length).Bytes(name).Int(content.Length).Bytes(content);

    public RawArchive Int(int value) => Bytes(BitConverter.GetBytes(value));

    public RawArchive Bytes(byte[] bytes)
    {
        _bytes.Write(bytes);
        return this;
    }

    public byte[] ToArray() => _bytes.ToArray();
}
