using Engine;

namespace Velstra;

/// <summary>Asset bundles with their dependencies and reference counts (registered as "ResourceManager").</summary>
public class ResourceManager : Manager
{
    /// <summary>Every bundle of the build with its dependencies; null until the manifest bundle is loaded.</summary>
    public AssetBundleManifest? m_AssetBundleManifest;

    /// <summary>Loads the manifest bundle from the data path and calls <paramref name="initOK"/>, loaded or not. Main thread.</summary>
    public void Initialize(string manifestName, Action? initOK) => StartCoroutine(LoadManifest(manifestName, initOK));

    System.Collections.IEnumerator LoadManifest(string manifestName, Action? initOK)
    {
        var request = AssetBundle.LoadFromFileAsync(Util.GetRelativeFilePath() + manifestName);
        yield return request;
        if (request.assetBundle is { } bundle)
            m_AssetBundleManifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        initOK?.Invoke();
    }
}
