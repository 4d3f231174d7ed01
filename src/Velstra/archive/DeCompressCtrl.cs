namespace Velstra;

/// <summary>
/// Unpacks pack archives into a folder (the data path on first run). The static operations are the reader; the
/// per-archive records are carried for callers that track archives but take no part in unpacking.
/// </summary>
public sealed class DeCompressCtrl
{
    public List<DeCompressData> unCompressDatas = new();

    /// <summary>Kept for callers that queue archives; unpacking goes through the static operations.</summary>
    public void UnCompressFile(string file)
    {
    }

    /// <summary>Unpacks the archive at <paramref name="zipPath"/> into <paramref name="targetPath"/>; a missing file is no work. Main thread, during first-run extraction.</summary>
    public static void DeCompressFromFile(string zipPath, string targetPath)
    {
        if (!File.Exists(zipPath))
            return;
        using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        PackArchiveReader.Unpack(zipPath, targetPath, file);
    }

    /// <summary>Unpacks an archive received as bytes (a package entry read by web request). Main thread.</summary>
    public static void DeCompressFromByte(string targetPath, byte[] content) =>
        DeCompressFromByte(targetPath, content, "(bytes)");

    /// <summary>As <see cref="DeCompressFromByte(string, byte[])"/>, naming the archive's source in errors.</summary>
    public static void DeCompressFromByte(string targetPath, byte[] content, string archiveName) =>
        PackArchiveReader.Unpack(archiveName, targetPath, content);

    /// <summary>Unpacks the whole of a seekable stream, from position 0, into <paramref name="targetPath"/>.</summary>
    public static void DeCompress(string targetPath, Stream stream)
    {
        if (!stream.CanSeek)
            throw new ArgumentException("a pack archive is read from a seekable stream", nameof(stream));
        stream.Position = 0;
        switch (stream)
        {
            case FileStream file:
                PackArchiveReader.Unpack(file.Name, targetPath, file);
                break;
            case MemoryStream memory when memory.TryGetBuffer(out var bytes):
                PackArchiveReader.Unpack("(stream)", targetPath, bytes.AsSpan());
                break;
            default:
                var copy = new MemoryStream();
                stream.CopyTo(copy);
                PackArchiveReader.Unpack("(stream)", targetPath, copy.GetBuffer().AsSpan(0, (int)copy.Length));
                break;
        }
    }
}
