using System.Text.Json;

namespace Engine;

/// <summary>
/// Every bundle of a build with its direct dependencies; held as the asset "AssetBundleManifest" of the bundle
/// "StreamingAssets". Complete dependency lists are worked out from the direct ones on demand.
/// </summary>
public sealed class AssetBundleManifest : Object
{
    readonly string[] _bundles;
    readonly Dictionary<string, string[]> _direct = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, string[]> _all = new(StringComparer.OrdinalIgnoreCase);

    internal AssetBundleManifest(IReadOnlyDictionary<string, string[]> directDependencies)
    {
        name = BundleFormat.ManifestAssetName;
        _bundles = directDependencies.Keys.Order(StringComparer.Ordinal).ToArray();
        foreach (var (bundle, deps) in directDependencies) _direct[bundle] = deps;
    }

    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The bundles this one names itself, in build order; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _direct.TryGetValue(assetBundleName, out var deps) ? (string[])deps.Clone() : [];

    /// <summary>
    /// Direct and indirect dependencies, each once, depth first in build order (X on A, A on B gives A, B);
    /// never the bundle itself, and a cycle ends where it closes.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (!_all.TryGetValue(assetBundleName, out var all))
        {
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { assetBundleName };
            var order = new List<string>();
            Collect(assetBundleName, seen, order);
            _all[assetBundleName] = all = order.ToArray();
        }
        return (string[])all.Clone();
    }

    void Collect(string bundle, HashSet<string> seen, List<string> order)
    {
        if (!_direct.TryGetValue(bundle, out var deps)) return;
        foreach (var dep in deps)
        {
            if (!seen.Add(dep)) continue;
            order.Add(dep);
            Collect(dep, seen, order);
        }
    }

    sealed class Document
    {
        public List<Entry> bundles = new();
    }

    sealed class Entry
    {
        public string name = "";
        public string[] dependencies = [];
    }

    internal byte[] ToJson()
    {
        var doc = new Document();
        foreach (var bundle in _bundles) doc.bundles.Add(new Entry { name = bundle, dependencies = _direct[bundle] });
        return JsonSerializer.SerializeToUtf8Bytes(doc, BundleIndex.Json);
    }

    /// <summary>The manifest's bundles and their direct dependencies, from its document; any thread.</summary>
    internal static IReadOnlyDictionary<string, string[]> ReadDependencies(byte[] json)
    {
        Document? doc;
        try { doc = JsonSerializer.Deserialize<Document>(json, BundleIndex.Json); }
        catch (JsonException e) { throw new BundleFormatException($"the manifest is not valid JSON ({e.Message})"); }
        var direct = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in doc?.bundles ?? [])
        {
            if (e is null || string.IsNullOrEmpty(e.name)) throw new BundleFormatException("the manifest lists a bundle without a name");
            if (!direct.TryAdd(e.name, e.dependencies?.Where(d => !string.IsNullOrEmpty(d)).ToArray() ?? []))
                throw new BundleFormatException($"the manifest lists \"{e.name}\" twice");
        }
        return direct;
    }
}
