using System.Globalization;
using Engine;

namespace Velstra;

// Releasing references, and unloading a bundle and then its dependencies when nothing holds it.
public partial class ResourceManager
{
    /// <summary>
    /// Releases <paramref name="referenceCount"/> references of the bundle; at zero, with no request waiting for
    /// it, the bundle is unloaded and the references it held on its dependencies are released. A release of more
    /// references than the bundle holds unloads it at once; a negative count is an error that changes nothing.
    /// </summary>
    public void UnloadAssetBundleSync(string abName, bool isThorough = false, int referenceCount = 1) =>
        ReleaseStep(GetRealAssetPath(abName), isThorough, referenceCount, 0);

    void ReleaseStep(string ab, bool isThorough, int count, int depth)
    {
        if (!TryGetLoaded(ab, out var info) || info.m_ReferencedCount < 0) return;
        if (count < 0)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                "release of {0} by {1} ignored: it holds {2} references", ab, count, info.m_ReferencedCount));
            return;
        }
        info.Release(count);
        YFileUtil.WriteLoadLog(string.Format(CultureInfo.InvariantCulture, "{0}[core][release] file = {1},time = {2},ref count = {3},release count = {4}",
            new string('-', depth), ab, Time.time, info.m_ReferencedCount, count));
        if (info.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(ab)) return;
        Forget(ab, info, isThorough, depth);
    }

    /// <summary>Unloads the bundle, drops its entries and releases what it held on its dependencies.</summary>
    void Forget(string ab, AssetBundleInfo info, bool isThorough, int depth)
    {
        info.Unload(isThorough);
        m_LoadedAssetBundles.Remove(ab);
        var held = info.heldDependencies.ToArray();
        info.heldDependencies.Clear();
        foreach (var dependency in held) ReleaseStep(dependency, isThorough, 1, depth + 1);
        m_Dependencies.Remove(ab);
    }
}
