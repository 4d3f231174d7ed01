/*
 * Loads a bundle's index and checks it against the archive it came from. Read fetches the index
 * entry under a size cap, deserializes it and hands it to Check, which also fills in each record's
 * Kind and LowerName from the parsed strings. The first broken rule throws, so a caller gets a
 * fully checked index or none.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>The index entry of a bundle, parsed and checked against the archive it came from.</summary>
internal sealed class BundleIndex
{
    public string format = "";

    /// <summary>The bundle's relative name ("asset/login.rbnd", "StreamingAssets"), which the registry goes by.</summary>
    public string bundle = "";

    public List<AssetRecord> assets = new();

    /// <summary>
    /// System.Text.Json skips fields by default, so the manifest's field-only classes would lose
    /// their data without IncludeFields. Read uses the generated BundleIndexJson instead.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// Keys are lower case and matched exactly: "texture" is found, "Texture" is rejected.
    /// </summary>
    static readonly Dictionary<string, AssetKind> s_kinds =
        Enum.GetValues<AssetKind>().ToDictionary(k => KindName(k), k => k);

    public static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>Reads and checks the index; any fault of the file is a <see cref="BundleFormatException"/>.</summary>
    public static BundleIndex Read(ZipArchive archive)
    {
        var entry = archive.GetEntry(BundleFormat.IndexEntry)
            ?? throw new BundleFormatException($"no \"{BundleFormat.IndexEntry}\" entry");
        // Corrupt compressed data can raise InvalidDataException here, which BundleArchive.Open
        // turns into a BundleFormatException.
        var bytes = BundleArchive.ReadBounded(entry, BundleFormat.MaxIndexBytes, BundleFormat.IndexEntry);
        BundleIndex? index;
        try { index = JsonSerializer.Deserialize(bytes, BundleIndexJson.Default.BundleIndex); }
        catch (JsonException e) { throw new BundleFormatException($"the index is not valid JSON ({e.Message})"); }
        // The JSON literal null parses without error but yields no object.
        if (index is null) throw new BundleFormatException("the index is empty");
        index.Check(archive);
        return index;
    }

    void Check(ZipArchive archive)
    {
        if (format != BundleFormat.FormatId)
            throw new BundleFormatException($"unknown format \"{format}\" (expected \"{BundleFormat.FormatId}\")");
        if (string.IsNullOrWhiteSpace(bundle)) throw new BundleFormatException("the index names no bundle");
        // An explicit null in the JSON replaces the initializer's list; it counts as no assets.
        assets ??= new();
        if (assets.Count > BundleFormat.MaxAssets)
            throw new BundleFormatException($"{assets.Count} assets exceed the limit of {BundleFormat.MaxAssets}");

        // Names that differ only in case collide within one kind, but a texture and a sprite may
        // share a name.
        var seen = new HashSet<(string, AssetKind)>();
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i] ?? throw new BundleFormatException($"asset #{i} is empty");
            if (string.IsNullOrEmpty(a.name)) throw new BundleFormatException($"asset #{i} has no name");
            if (a.kind is null || !s_kinds.TryGetValue(a.kind, out a.Kind))
                throw new BundleFormatException($"asset \"{a.name}\" has unknown kind \"{a.kind}\"");
            a.LowerName = a.name.ToLowerInvariant();
            if (!seen.Add((a.LowerName, a.Kind)))
                throw new BundleFormatException($"asset \"{a.name}\" ({a.kind}) is listed twice");
            if (!RelativeContentPath.IsSafe(a.entry))
                throw new BundleFormatException($"asset \"{a.name}\" names entry \"{a.entry}\", which leaves the archive");
            var data = archive.GetEntry(a.entry);
            if (data is null || a.entry == BundleFormat.IndexEntry)
                throw new BundleFormatException($"asset \"{a.name}\" names the missing entry \"{a.entry}\"");
            if (a.size < 0 || a.size > BundleFormat.MaxEntryBytes)
                throw new BundleFormatException(
                    $"asset \"{a.name}\" declares {a.size} bytes (limit {BundleFormat.MaxEntryBytes})");
            // BundleArchive.Read charges the declared size against the bundle's limit before
            // reading, so it must equal the entry's real length.
            if (data.Length != a.size)
                throw new BundleFormatException(
                    $"asset \"{a.name}\" declares {a.size} bytes but its entry holds {data.Length}");
        }
    }
}
