using System.Collections;
using System.Globalization;
using Engine;
using Object = Engine.Object;

namespace Velstra;

// Loading a bundle after its dependencies, and answering the requests that wait for it.
public partial class ResourceManager
{
    static readonly WaitForEndOfFrame s_endOfFrame = new();

    /// <summary>
    /// Loads <paramref name="ab"/> after its dependencies (a coroutine on the main thread). <paramref name="chain"/>
    /// holds the bundles being loaded on the way here, so a dependency cycle is cut where it closes.
    /// </summary>
    IEnumerator OnLoadAsset(string ab, Type type, List<string>? chain, int level)
    {
        if (is_filter && !filter_list.Contains(ab))
            lock (filter_list) filter_list.Add(ab);
        chain ??= new List<string>();
        chain.Add(ab);

        var held = new List<string>();
        if (type != typeof(AssetBundleManifest))
        {
            foreach (var dependency in DependenciesOf(ab))
            {
                if (TryGetLoaded(dependency, out var loaded))
                {
                    loaded.Retain(1);
                    held.Add(dependency);
                    WriteDependencyLine(dependency, loaded, level + 1);
                    continue;
                }
                if (chain.Contains(dependency)) continue;
                // A cycle closed by another load in progress: waiting for it would wait for ever.
                if (m_LoadRequests.ContainsKey(dependency) && DependenciesOf(dependency).Contains(ab)) continue;
                var holding = new LoadAssetRequest { assetType = type };
                if (m_LoadRequests.TryGetValue(dependency, out var waiting))
                {
                    waiting.Add(holding);
                    // Ends when that load ends, loaded or failed: a failed load answers the holding request too.
                    while (!TryGetLoaded(dependency, out _) && m_LoadRequests.ContainsKey(dependency)) yield return s_endOfFrame;
                }
                else
                {
                    m_LoadRequests[dependency] = [holding];
                    yield return OnLoadAsset(dependency, type, chain, level + 1);
                }
                if (TryGetLoaded(dependency, out loaded))
                {
                    held.Add(dependency);
                    WriteDependencyLine(dependency, loaded, level + 1);
                }
            }
        }

        // Loaded already while a dependency is missing: the same bundle, never a second entry for it.
        if (GetLoadedAssetBundle(ab) is { } ready || TryGetLoaded(ab, out ready))
        {
            ready.heldDependencies.AddRange(held);
            yield return LoadFinish(ready, ab);
            yield break;
        }

        var bundle = FindLoadedOutside(ab);
        if (bundle is not null)
        {
            if (AppConst.isDebug) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "===>abName is have be load {0}", ab));
            WriteLoadLine("[core][re-loadab]", ab, level);
        }
        else
        {
            var load = AssetBundle.LoadFromFileAsync(BundlePath(ab));
            yield return load;
            bundle = load.assetBundle;
            WriteLoadLine("[core][loadab]", ab, level);
        }

        if (bundle is null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "load ab is error , the ab name is {0}", ab));
            foreach (var dependency in held) ReleaseStep(dependency, false, 1, level + 1);
            AnswerFailed(ab);
            yield break;
        }
        var info = new AssetBundleInfo(bundle);
        info.heldDependencies.AddRange(held);
        m_LoadedAssetBundles[ab] = info;
        yield return LoadFinish(info, ab);
    }

    /// <summary>Answers every request waiting for the loaded bundle, in order; each holds one reference on it.</summary>
    IEnumerator LoadFinish(AssetBundleInfo info, string ab)
    {
        if (!m_LoadRequests.Remove(ab, out var requests)) yield break;
        foreach (var request in requests)
        {
            info.Retain(1);
            YFileUtil.WriteLoadLog(string.Format(CultureInfo.InvariantCulture, "[core][Retain] file = {0},time = {1},ref count = {2}", ab, Time.time, info.m_ReferencedCount));
            if (request.assetNames is not { } names) continue;
            var result = new Object?[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                // A missing name, or a bundle released and unloaded by a script while earlier requests were answered.
                if (names[i] is not { } name) continue;
                if (info.TryGetCached(name, request.assetType, out var cached))
                {
                    result[i] = cached;
                    continue;
                }
                if (!info.IsLoaded) continue;
                var load = info.m_AssetBundle!.LoadAssetAsync(name, request.assetType);
                yield return load;
                if (load.asset is { } asset) info.Cache(name, request.assetType, asset);
                result[i] = load.asset;
            }
            Answer(request, result);
        }
    }

    /// <summary>The bundle could not be loaded: every waiting caller gets empty slots and the key goes, so a later request loads it anew.</summary>
    void AnswerFailed(string ab)
    {
        if (!m_LoadRequests.Remove(ab, out var requests)) return;
        foreach (var request in requests)
            if (request.assetNames is { } names) Answer(request, new Object?[names.Length]);
    }

    static void Answer(LoadAssetRequest request, Object?[] result)
    {
        // A failing callback must not cost the requests after it their answer.
        try { request.sharpFunc?.Invoke(result); }
        catch (Exception e) { Debug.LogException(e); }
        request.sharpFunc = null;
        if (request.luaFunc is { } func)
        {
            request.luaFunc = null;
            if (func.IsAlive) func.Call(result);
            func.Dispose();
        }
    }

    string[] DependenciesOf(string ab)
    {
        if (!m_Dependencies.TryGetValue(ab, out var dependencies))
            m_Dependencies[ab] = dependencies = m_AssetBundleManifest?.GetAllDependencies(ab) ?? [];
        return dependencies;
    }

    /// <summary>On a phone a bundle not yet unpacked or downloaded is read from the package.</summary>
    string BundlePath(string ab)
    {
        if (Application.isMobilePlatform && !File.Exists(Util.DataPath + ab)) return Util.AppContentPath() + ab;
        return m_BaseDownloadingURL + ab;
    }

    static AssetBundle? FindLoadedOutside(string ab)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            if (string.Equals(bundle.name, ab, StringComparison.OrdinalIgnoreCase)) return bundle;
        return null;
    }

    static void WriteLoadLine(string tag, string ab, int level) =>
        YFileUtil.WriteLoadLog(string.Format(CultureInfo.InvariantCulture, "{0}{1} file = {2},time = {3}", new string('+', level), tag, ab, Time.time));

    static void WriteDependencyLine(string dependency, AssetBundleInfo info, int depth) =>
        YFileUtil.WriteLoadLog(string.Format(CultureInfo.InvariantCulture, "{0}[core][dependencie] file = {1},time = {2},ref count = {3}",
            new string('+', depth), dependency, Time.time, info.m_ReferencedCount));
}
