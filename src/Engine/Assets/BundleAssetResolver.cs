namespace Engine;

/// <summary>
/// Finds the assets a template or material of a bundle names: in that bundle first, then in the other loaded
/// bundles (its dependencies, loaded before it). Main thread.
/// </summary>
internal sealed class BundleAssetResolver(AssetBundle bundle) : IAssetResolver
{
    public Object? Resolve(string name, Type type)
    {
        if (bundle.LoadAsset(name, type) is { } own) return own;
        foreach (var other in AssetBundle.GetAllLoadedAssetBundles())
            if (other != bundle && other.Contains(name) && other.LoadAsset(name, type) is { } found) return found;
        return null;
    }
}
