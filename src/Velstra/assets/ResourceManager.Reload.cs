using Engine;

namespace Velstra;

// Development reloading: a bundle rebuilt on disk replaces the loaded one in place.
public partial class ResourceManager
{
    /// <summary>
    /// Unloads the loaded bundle <paramref name="abName"/> (keeping what was made from it) and loads its file
    /// again under the same references, so that assets loaded from now on come from the new file. A bundle not
    /// loaded is left to load normally. Null when done, else why it could not be. Main thread.
    /// </summary>
    public string? ReplaceLoadedBundle(string abName)
    {
        var ab = GetRealAssetPath(abName);
        if (!TryGetLoaded(ab, out var info)) return null;
        var path = BundlePath(ab);
        info.Unload(false);
        var fresh = AssetBundle.LoadFromFile(path);
        if (fresh is null) return $"\"{path}\" could not be loaded";
        info.m_AssetBundle = fresh;
        return null;
    }
}
