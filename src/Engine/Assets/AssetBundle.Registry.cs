namespace Engine;

public sealed partial class AssetBundle
{
    static readonly List<AssetBundle> s_loaded = new();
    static readonly Lock s_registryGate = new();

    /// <summary>Every bundle loaded and not yet unloaded, in load order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_registryGate) return s_loaded.ToArray();
    }

    /// <summary>
    /// Makes an opened archive a loaded bundle, unless a bundle of that name is loaded already: like engines of
    /// this kind, the second load of a bundle is an error and the first one stays. The scenes of a scene bundle
    /// become known to the scene manager. Main thread.
    /// </summary>
    internal static AssetBundle Register(BundleArchive archive, string source)
    {
        var bundleName = archive.Index.bundle;
        lock (s_registryGate)
        {
            if (s_loaded.Any(b => string.Equals(b.name, bundleName, StringComparison.OrdinalIgnoreCase)))
            {
                archive.Dispose();
                throw new BundleFormatException(
                    $"The asset bundle \"{source}\" can't be loaded because another asset bundle with the same name \"{bundleName}\" is already loaded.");
            }
            var bundle = new AssetBundle(archive);
            s_loaded.Add(bundle);
            if (archive.Index.assets.Any(a => a.Kind == AssetKind.Scene)) SceneManager.AddSceneSource(BundleSceneSource.Instance);
            return bundle;
        }
    }

    static void Unregister(AssetBundle bundle)
    {
        lock (s_registryGate) s_loaded.Remove(bundle);
    }
}
