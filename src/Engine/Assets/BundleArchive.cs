using System.IO.Compression;

namespace Engine;

/// <summary>
/// An open ".rbnd" file: the zip archive with its checked index. Entries are read on demand; reads are serialised
/// because a zip archive is not safe for concurrent use, so worker threads of async loads may share it.
/// An entry shared by several assets is read and decoded once while its data live, and every entry read and image
/// decoded is charged once against <see cref="Limit"/> (<see cref="ContentLimits.MaxBundleDecodedBytes"/> when opened).
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    readonly ZipArchive _zip;
    readonly Lock _gate = new();
    readonly Dictionary<string, WeakReference<byte[]>> _data = new(StringComparer.Ordinal);
    readonly Dictionary<(string Entry, AssetKind Kind), WeakReference<object>> _decoded = new();
    readonly HashSet<string> _chargedEntries = new(StringComparer.Ordinal);
    readonly HashSet<(string Entry, AssetKind Kind)> _chargedDecodes = new();
    long _charged;
    bool _disposed;

    BundleArchive(ZipArchive zip, BundleIndex index)
    {
        _zip = zip;
        Index = index;
        Names = new AssetNameTable(index.assets);
    }

    public BundleIndex Index { get; }

    /// <summary>Decoded bytes this bundle may hold.</summary>
    internal long Limit { get; set; } = ContentLimits.MaxBundleDecodedBytes;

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

    /// <summary>
    /// The data of one asset; any thread. Throws <see cref="BundleFormatException"/> for damaged data and
    /// <see cref="BundleLimitException"/> when reading it would pass the bundle's limit.
    /// </summary>
    public byte[] Read(AssetRecord asset)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_data.TryGetValue(asset.entry, out var cached) && cached.TryGetTarget(out var data)) return data;
            if (!_chargedEntries.Contains(asset.entry)) Charge(asset.size, asset.name);
            try { data = ReadBounded(_zip.GetEntry(asset.entry)!, asset.size, asset.name); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new BundleFormatException($"asset \"{asset.name}\" is damaged ({e.Message})");
            }
            _chargedEntries.Add(asset.entry);
            _data[asset.entry] = new WeakReference<byte[]>(data);
            return data;
        }
    }

    /// <summary>The data of one asset and what <see cref="AssetDecoding.Decode"/> makes of them; any thread.</summary>
    public (byte[] Data, object Decoded) ReadDecoded(AssetRecord asset)
    {
        var data = Read(asset);
        var key = (asset.entry, DecodedKind(asset.Kind));
        long room;
        lock (_gate)
        {
            if (_decoded.TryGetValue(key, out var cached) && cached.TryGetTarget(out var known)) return (data, known);
            room = _chargedDecodes.Contains(key) ? long.MaxValue : Limit - _charged;
        }
        var decoded = AssetDecoding.Decode(asset, data, room);
        lock (_gate)
        {
            if (_decoded.TryGetValue(key, out var cached) && cached.TryGetTarget(out var known)) return (data, known);
            if (_chargedDecodes.Add(key) && decoded is DecodedImage image) Charge(image.Rgba.Length, asset.name);
            _decoded[key] = new WeakReference<object>(decoded);
            return (data, decoded);
        }
    }

    // A texture and its sprites decode the same pixels.
    static AssetKind DecodedKind(AssetKind kind) => kind == AssetKind.Sprite ? AssetKind.Texture : kind;

    void Charge(long bytes, string what)
    {
        if (_charged + bytes > Limit)
            throw new BundleLimitException(
                $"loading \"{what}\" would bring the bundle to {_charged + bytes} decoded bytes, past its limit of {Limit}");
        _charged += bytes;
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
