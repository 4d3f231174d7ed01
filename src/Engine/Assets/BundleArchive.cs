using System.IO.Compression;

namespace Engine;

/// <summary>
/// An open ".rbnd" file: the zip archive with its checked index. Entries are read on demand; reads are serialised
/// because a zip archive is not safe for concurrent use, so worker threads of async loads may share it.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    readonly ZipArchive _zip;
    readonly Lock _gate = new();
    bool _disposed;

    BundleArchive(ZipArchive zip, BundleIndex index)
    {
        _zip = zip;
        Index = index;
        Names = new AssetNameTable(index.assets);
    }

    public BundleIndex Index { get; }

    public AssetNameTable Names { get; }

    /// <summary>Opens and checks a bundle; takes ownership of the stream. Throws <see cref="BundleFormatException"/>.</summary>
    public static BundleArchive Open(Stream stream)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            stream.Dispose();
            throw new BundleFormatException($"not a zip archive ({e.Message})");
        }
        try { return new BundleArchive(zip, BundleIndex.Read(zip)); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            zip.Dispose();
            throw new BundleFormatException($"damaged archive ({e.Message})");
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>The data of one asset; any thread. Throws <see cref="BundleFormatException"/> for damaged data.</summary>
    public byte[] Read(AssetRecord asset)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try { return ReadBounded(_zip.GetEntry(asset.entry)!, asset.size, asset.name); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new BundleFormatException($"asset \"{asset.name}\" is damaged ({e.Message})");
            }
        }
    }

    /// <summary>
    /// Reads an entry whose declared length must not exceed <paramref name="limit"/>, and fails when the data
    /// are shorter or longer than declared, so a lying header cannot make us allocate or inflate without bound.
    /// </summary>
    internal static byte[] ReadBounded(ZipArchiveEntry entry, long limit, string what)
    {
        if (entry.Length > limit)
            throw new BundleFormatException($"\"{what}\" is {entry.Length} bytes, more than the limit of {limit}");
        var data = new byte[entry.Length];
        using var stream = entry.Open();
        try { stream.ReadExactly(data); }
        catch (EndOfStreamException) { throw new BundleFormatException($"\"{what}\" is shorter than declared"); }
        if (stream.ReadByte() != -1) throw new BundleFormatException($"\"{what}\" is longer than declared");
        return data;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _zip.Dispose();
        }
    }
}
