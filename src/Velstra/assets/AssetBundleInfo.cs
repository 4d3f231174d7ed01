using Engine;
using Object = Engine.Object;

namespace Velstra;

/// <summary>One bundle loaded by the asset bundle manager, with its holders and the assets already taken from it.</summary>
public class AssetBundleInfo
{
    public AssetBundle? m_AssetBundle;

    /// <summary>Number of holders: one per answered request and one per bundle that depends on it.</summary>
    public int m_ReferencedCount;

    /// <summary>
    /// Assets already loaded from this bundle, by name and type: a sprite and a template may share a name. A
    /// name the bundle does not hold is cached as null, so it is not looked up again.
    /// </summary>
    public Dictionary<(string name, Type type), Object?> cacheAssetBundleList = new();

    /// <summary>The dependencies this bundle holds a reference on, released when it is unloaded.</summary>
    internal readonly List<string> heldDependencies = new();

    public AssetBundleInfo(AssetBundle assetBundle) => m_AssetBundle = assetBundle;

    public void Retain(int count) => m_ReferencedCount += count;

    public void Release(int count) => m_ReferencedCount = Math.Max(0, m_ReferencedCount - count);

    public bool IsCanUnload() => m_ReferencedCount <= 0;

    /// <summary>The cached asset, else a synchronous load from the bundle, cached whatever it gives.</summary>
    public Object? LoadAsset(string assetPath, Type type)
    {
        var key = (assetPath, type);
        if (cacheAssetBundleList.TryGetValue(key, out var cached)) return cached;
        var loaded = IsLoaded ? m_AssetBundle!.LoadAsset(assetPath, type) : null;
        cacheAssetBundleList[key] = loaded;
        return loaded;
    }

    /// <summary>Drops the cache and unloads the bundle; <paramref name="isThorough"/> destroys the assets made from it too.</summary>
    public void Unload(bool isThorough)
    {
        cacheAssetBundleList.Clear();
        if (IsLoaded) m_AssetBundle!.Unload(isThorough);
        m_AssetBundle = null;
    }

    /// <summary>False once the bundle was unloaded, here or by anyone else.</summary>
    internal bool IsLoaded => Object.IsAlive(m_AssetBundle);

    internal bool TryGetCached(string assetPath, Type type, out Object? asset) =>
        cacheAssetBundleList.TryGetValue((assetPath, type), out asset);

    internal void Cache(string assetPath, Type type, Object asset) => cacheAssetBundleList.TryAdd((assetPath, type), asset);
}
