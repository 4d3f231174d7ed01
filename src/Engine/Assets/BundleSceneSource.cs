namespace Engine;

/// <summary>
/// The scene documents of the loaded bundles, for the scene manager: while a scene bundle is loaded its scenes
/// load by name (file name without extension, file name, or full path; any case). Main thread.
/// </summary>
internal sealed class BundleSceneSource : ISceneSource
{
    public static readonly BundleSceneSource Instance = new();

    BundleSceneSource() { }

    public SceneDocument? FindScene(string sceneName)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            if (bundle.FindSceneDocument(sceneName) is { } document) return document;
        return null;
    }
}
