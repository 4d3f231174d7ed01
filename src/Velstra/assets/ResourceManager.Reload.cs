using Engine;

namespace Velstra;

// Development reloading: a bundle rebuilt on disk replaces the loaded one in place.
public partial class ResourceManager
{
    /// <summary>
    /// Unloads the loaded bundle <paramref name="abName"/> (keeping what was made from it) and loads its file
    /// again under the same references, so that assets loaded from now on come from the new file. A bundle not
    /// loaded is left to load normally (false). <paramref name="error"/> says why a loaded one could not be. Main thread.
    /// </summary>
    public bool ReplaceLoadedBundle(string abName, out string? error)
    {
        error = null;
        var ab = GetRealAssetPath(abName);
        if (!TryGetLoaded(ab, out var info)) return false;
        var path = BundlePath(ab);
        info.Unload(false);
        var fresh = AssetBundle.LoadFromFile(path);
        if (fresh is null)
        {
            // Its references stay; the next load request finds it unloaded and reads the file again.
            error = $"\"{path}\" could not be loaded";
            return false;
        }
        info.m_AssetBundle = fresh;
        return true;
    }
}
