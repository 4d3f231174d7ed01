using Engine;

namespace Velstra;

/// <summary>Asset bundles with their dependencies and reference counts (registered as "ResourceManager").</summary>
public class ResourceManager : Manager
{
    /// <summary>Every bundle of the build with its dependencies; null until the manifest bundle is loaded.</summary>
    public AssetBundleManifest? m_AssetBundleManifest;
}
