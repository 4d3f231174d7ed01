using System.Globalization;
using System.Text;
using Engine;
using Velstra.Lua.Functions;
using Object = Engine.Object;

namespace Velstra;

/// <summary>
/// Asset bundles with their dependencies and reference counts (registered as "ResourceManager"): one load per
/// bundle however many requests wait for it, each answered request and each dependant holding one reference, and
/// a bundle unloaded, then its dependencies, when its count reaches zero. Main thread only; loads run as
/// coroutines of this component.
/// </summary>
public partial class ResourceManager : Manager
{
    const string ManifestAssetName = "AssetBundleManifest";
    const float PrintIntervalSeconds = 3f;

    /// <summary>Read and set by the scripts; the manager does not consult it.</summary>
    public static int MAX_LOADING_QUEUE = 100;

    /// <summary>Folder the bundle files are read from; set by <see cref="Initialize"/>.</summary>
    public string m_BaseDownloadingURL = "";

    /// <summary>Every bundle of the build with its dependencies; null until the manifest bundle is loaded.</summary>
    public AssetBundleManifest? m_AssetBundleManifest;

    /// <summary>Each bundle's complete dependency list, from the manifest once, kept until the bundle is unloaded.</summary>
    public Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);

    public Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);

    /// <summary>Requests waiting for a bundle; a key lives from the first request until that bundle's load ends.</summary>
    public Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);

    public float last_print_time;

    /// <summary>
    /// Loads the manifest bundle <paramref name="manifestName"/> from <see cref="Util.GetRelativeFilePath"/> and
    /// keeps its manifest; then calls <paramref name="initOK"/>. When the bundle cannot be loaded,
    /// <paramref name="initOK"/> is still called and <see cref="m_AssetBundleManifest"/> stays as it was, so the
    /// caller can tell the failure and show it.
    /// </summary>
    public void Initialize(string manifestName, Action? initOK) => LoadManifest(manifestName, initOK);

    /// <summary>
    /// <see cref="Initialize"/>, returning the load's coroutine: it ends right after <paramref name="initOK"/>, so a
    /// coroutine that waits on it goes on in that frame. Null when the load joined one already under way.
    /// </summary>
    internal Coroutine? LoadManifest(string manifestName, Action? initOK)
    {
        m_BaseDownloadingURL = Util.GetRelativeFilePath();
        return Request(manifestName, [ManifestAssetName], typeof(AssetBundleManifest), null, objects =>
        {
            if (objects.Length > 0 && objects[0] is AssetBundleManifest manifest) m_AssetBundleManifest = manifest;
            initOK?.Invoke();
        });
    }

    /// <summary>The bundle's real path: lower case, ending in ".rbnd", under "asset/" unless it names "asset/" or "mapasset/".</summary>
    public string GetRealAssetPath(string abName)
    {
        if (abName == PackageLayout.ManifestBundle) return abName;
        var real = abName.ToLowerInvariant();
        if (!real.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) real += AppConst.ExtName;
        if (real.Contains(AppConst.MapAssetDir, StringComparison.Ordinal) || real.Contains(AppConst.AssetDir, StringComparison.Ordinal))
            return real;
        return AppConst.AssetDir + real;
    }

    /// <summary>The loaded bundle <paramref name="abName"/> (used as given) when every bundle of its recorded dependency list is loaded too.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!TryGetLoaded(abName, out var info)) return null;
        if (m_Dependencies.TryGetValue(abName, out var dependencies))
            foreach (var dependency in dependencies)
                if (!TryGetLoaded(dependency, out _)) return null;
        return info;
    }

    /// <summary>The reference counts as a Lua table literal: <c>{\n["asset/a.rbnd"] = 1,\n}</c>.</summary>
    public string GetResRef()
    {
        foreach (var name in m_LoadedAssetBundles.Keys.ToArray()) TryGetLoaded(name, out _);
        var text = new StringBuilder("{\n");
        foreach (var (name, info) in m_LoadedAssetBundles)
            text.AppendFormat(CultureInfo.InvariantCulture, "[\"{0}\"] = {1},\n", name, info.m_ReferencedCount);
        return text.Append('}').ToString();
    }

    /// <summary>The template from the bundle <paramref name="abName"/> (used as given) when it is loaded; else null.</summary>
    public GameObject? GetPrefab(string abName, string assetName) =>
        TryGetLoaded(abName, out var info) ? info.LoadAsset(assetName, typeof(GameObject)) as GameObject : null;

    /// <summary>Loads the template as <see cref="GetPrefab(string, string)"/> does, then calls the script function TestItem.Test.</summary>
    public void GetPrefab(string abName, string assetName, string a, string b)
    {
        if (!TryGetLoaded(abName, out _)) return;
        GetPrefab(abName, assetName);
        Util.CallMethod(ScriptEntryPoints.TestItem, ScriptEntryPoints.TestItemTest);
    }

    /// <summary>
    /// Queues a copy of <paramref name="go"/>, or without one an instance of the loaded template, for
    /// <paramref name="callBack"/>; copies are made one per frame, in order.
    /// </summary>
    public void GetPrefab(string abName, string assetName, GameObject? go, LuaFunction? callBack)
    {
        _prefabCopies.Enqueue(new PrefabCopyRequest(abName, assetName, go, callBack));
        if (!_prefabCopying) StartCoroutine(CopyPrefabs());
    }

    /// <summary>The sprite from the loaded bundle <paramref name="abName"/>, looked up as given and then by its real path.</summary>
    public Sprite? GetSprite(string abName, string assetName)
    {
        if (!TryGetLoaded(abName, out var info) && !TryGetLoaded(GetRealAssetPath(abName), out info)) return null;
        return info.LoadAsset(assetName, typeof(Sprite)) as Sprite;
    }

    /// <summary>Update phase, main thread: the periodic count of loaded bundles in the load log.</summary>
    protected override void Update()
    {
        base.Update();
        if (!YFileUtil.m_writelog || Time.time - last_print_time <= PrintIntervalSeconds) return;
        last_print_time = Time.time;
        YFileUtil.WriteLoadLog(string.Format(CultureInfo.InvariantCulture, "[core][print] m_LoadedAssetBundles = {0}", m_LoadedAssetBundles.Count));
    }

    /// <summary>
    /// The entry of a loaded bundle. An entry whose bundle was unloaded behind the manager's back (the update
    /// screen's bundle at the hand-over) is forgotten here, with the references it held on its dependencies.
    /// </summary>
    bool TryGetLoaded(string ab, out AssetBundleInfo info)
    {
        if (!m_LoadedAssetBundles.TryGetValue(ab, out info!)) return false;
        if (info.IsLoaded) return true;
        Forget(ab, info, false, 0);
        return false;
    }
}
