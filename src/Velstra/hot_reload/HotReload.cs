using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;
using Velstra.Lua.Loading;

namespace Velstra;

/// <summary>
/// Reloading while a game runs from its sources (file mode, development builds): a saved script is run again in
/// place (<see cref="Lua.LuaState.ReloadModule"/>), a rebuilt bundle in the data path replaces the loaded one so
/// that what is made from it afterwards is new. A failed reload keeps the old module and shows the error in a
/// small overlay and in the log. File events arrive on watcher threads; all work is done in the update, main thread.
/// </summary>
public sealed class HotReload : Base
{
    public const string ErrorNoticeName = "ReloadError";

    /// <summary>Editors save in several writes: a file is taken once it has been quiet this long.</summary>
    static readonly TimeSpan s_settle = TimeSpan.FromMilliseconds(60);

    readonly ConcurrentQueue<string> _events = new();
    readonly Dictionary<string, long> _pending = new(StringComparer.Ordinal);
    readonly List<string> _ready = new();
    readonly List<FileSystemWatcher> _watchers = new();
    string _scripts = "";
    string _dataPath = "";

    /// <summary>Whether this run may reload: scripts from a source folder, and not a release build.</summary>
    public static bool IsWanted => !AppConst.LuaBundleMode && LuaConst.scriptSource is not null && AppConst.isDebug;

    /// <summary>Start phase, main thread: watches the script sources and the data path's bundles.</summary>
    protected override void Start()
    {
        base.Start();
        _scripts = Path.GetFullPath(LuaConst.scriptSource!).TrimEnd('/') + "/";
        _dataPath = Util.DataPath;
        Watch(_scripts, "*.lua");
        Watch(_dataPath, "*" + AppConst.ExtName);
        Debug.Log($"[reload] watching {_scripts} and the bundles of {_dataPath}");
    }

    void Watch(string folder, string filter)
    {
        if (!Directory.Exists(folder)) return;
        var watcher = new FileSystemWatcher(folder, filter) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watcher.Changed += (_, e) => _events.Enqueue(e.FullPath);
        watcher.Created += (_, e) => _events.Enqueue(e.FullPath);
        watcher.Renamed += (_, e) => _events.Enqueue(e.FullPath);
        watcher.EnableRaisingEvents = true;
        _watchers.Add(watcher);
    }

    /// <summary>Update phase, main thread: reloads what has settled since the last frame.</summary>
    protected override void Update()
    {
        long now = Stopwatch.GetTimestamp();
        while (_events.TryDequeue(out var path)) _pending[path] = now;
        if (_pending.Count == 0) return;
        foreach (var (path, seen) in _pending)
            if (Stopwatch.GetElapsedTime(seen, now) >= s_settle) _ready.Add(path);
        foreach (var path in _ready)
        {
            _pending.Remove(path);
            if (!File.Exists(path)) continue;
            if (path.StartsWith(_scripts, StringComparison.Ordinal)) ReloadScript(path[_scripts.Length..]);
            else if (path.StartsWith(_dataPath, StringComparison.Ordinal)) ReloadBundle(path[_dataPath.Length..]);
        }
        _ready.Clear();
    }

    void ReloadScript(string fileName)
    {
        if (LuaManager?.lua is not { IsDisposed: false } lua) return;
        var clock = Stopwatch.StartNew();
        var reload = lua.ReloadModule(fileName);
        switch (reload.Result)
        {
            case ModuleReloadResult.Reloaded:
                DevelopmentNotice.Hide(ErrorNoticeName);
                Debug.Log($"[reload] {fileName} reloaded in {clock.Elapsed.TotalMilliseconds:0} ms");
                break;
            case ModuleReloadResult.NotLoaded:
                Debug.Log($"[reload] {fileName} is not loaded as a module (require); it takes effect at the next start");
                break;
            default:
                Fail($"{fileName} was not reloaded; the old one runs on:\n{reload.Error}");
                break;
        }
    }

    void ReloadBundle(string bundleName)
    {
        if (ResManager is not { } resources) return;
        if (resources.ReplaceLoadedBundle(bundleName, out var error)) Debug.Log($"[reload] bundle {bundleName} replaced; what is made from it now is new");
        else if (error is not null) Fail($"bundle {bundleName} was not reloaded: {error}");
    }

    static void Fail(string message)
    {
        Debug.LogError("[reload] " + message);
        DevelopmentNotice.Show(ErrorNoticeName, message, new Color(1f, 0.4f, 0.35f, 1f));
    }

    /// <summary>Destruction, main thread: the watchers stop.</summary>
    protected override void OnDestroy()
    {
        foreach (var watcher in _watchers) watcher.Dispose();
        _watchers.Clear();
        base.OnDestroy();
    }
}
