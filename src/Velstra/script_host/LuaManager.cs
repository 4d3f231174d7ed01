using Engine;
using Velstra.Lua;
using Velstra.Lua.Binding;
using Velstra.Lua.Debugging;
using Velstra.Lua.Functions;
using Velstra.Lua.Runtime;
using Velstra.LuaBindings;

namespace Velstra;

/// <summary>
/// Owner of the one Lua state (registered as "LuaManager"). The update phase runs only "UpdateManager.lua" from
/// the update bundle; the main phase registers every script bundle, starts the state and runs "Main.lua". Both
/// phases use the same state. Everything here runs on the main thread.
/// </summary>
public class LuaManager : Manager
{
    public const string MainFailedNoticeName = "MainFailed";

    /// <summary>True while the update-phase script runs; update notifications are dropped while false.</summary>
    public static bool is_init_update
    {
        get => Facade.Process.UpdatePhaseRunning;
        set => Facade.Process.UpdatePhaseRunning = value;
    }

    public LuaState? lua;
    public LuaLoader? loader;

    /// <summary>The per-frame driver, once the main phase has started.</summary>
    public LuaLooper? loop;

    /// <summary>Main thread, when the manager is added: builds the state with its modules and bindings.</summary>
    protected override void Awake()
    {
        loader = new LuaLoader();
        // the state opens the native modules and the JSON modules and empties its stack
        lua = new LuaState(new LuaStateOptions
        {
            Loader = loader,
            LibraryPath = LuaConst.luaLibrary,
            ModuleFolders = LuaConst.nativeModuleDirs,
            DevelopmentTools = AppConst.isDebug,
            CallTimeLimit = LuaConst.CallTimeLimit,
            FastCalls = LuaConst.fastCalls,
        });
        LuaBinder.Bind(lua);
        LuaTasks.Register(lua, this);
        LuaBinderManual.Bind(lua);
        StartDebugger(lua);
    }

    /// <summary>The script debugger, while one listens.</summary>
    internal LuaDebugger? debugger { get; private set; }

    void StartDebugger(LuaState state)
    {
        var development = Facade.Process.Development;
        if (development.DebugPort is not { } port || !AppConst.isDebug) return;
        debugger = LuaDebugger.Start(state, port, development.DebugSourceRoot);
        Debug.Log($"debugger listening on 127.0.0.1:{debugger.Port}");
        if (development.DebugWait) debugger.WaitForClient();
    }

    /// <summary>Starts the update phase when the update bundle is there; otherwise does nothing.</summary>
    public void InitUpdate()
    {
        if (lua is null || loader is null) return;
        ApplyBuildSettings(lua);
        if (!File.Exists(Util.DataPath + ScriptBundleKey.RootFile)) return;
        AddSourceFolder(loader);
        loader.AddSearchPath(Util.DataPath + "lua");
        if (AppConst.LuaBundleMode) loader.AddBundle(ScriptBundleKey.RootFile);
        DoFile(ScriptEntryPoints.UpdateManagerFile);
        using (var init = GetLuaFunc(ScriptEntryPoints.Join(ScriptEntryPoints.UpdateManager, ScriptEntryPoints.UpdateManagerInit)))
            init?.Call(GameObject.Find("updateview"));
        if (lua is null) return;
        is_init_update = true;
    }

    /// <summary>Ends the update phase: its bundles are unloaded, the scripts it ran stay in the state.</summary>
    public void ReleaseUpdate()
    {
        Debug.Log("======ReleaseUpdate====" + is_init_update);
        if (!is_init_update) return;
        loader?.UnloadAll();
        is_init_update = false;
    }

    /// <summary>Starts the main phase: every script bundle, the base scripts, "Main.lua", then the per-frame driver.</summary>
    public void InitStart()
    {
        if (lua is null || loader is null) return;
        ApplyBuildSettings(lua);
        AddSourceFolder(loader);
        loader.AddSearchPath(Util.DataPath + "lua");
        if (AppConst.LuaBundleMode) AddAllBundles(loader);
        if (AppConst.isEffectTest) return;
        if (!lua.IsStarted) lua.Start();
        // A development build says so on screen too: otherwise a Main.lua that does not run is an empty window.
        if (!lua.DoFile(ScriptEntryPoints.MainFile) && AppConst.isDebug)
            DevelopmentNotice.Show(MainFailedNoticeName, $"{ScriptEntryPoints.MainFile} did not run: its error is in the log (stderr).", new Color(1f, 0.4f, 0.35f, 1f));
        using (var main = GetLuaFunc(ScriptEntryPoints.MainFunction)) main?.Call();
        // the scripts may have closed the state or destroyed this manager
        if (lua is null || !this) return;
        loop = gameObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
        if (HotReload.IsWanted && GetComponent<HotReload>() == null) gameObject.AddComponent<HotReload>();
    }

    // In file mode a game's own source folder comes before the data path's copy of its scripts.
    static void AddSourceFolder(LuaLoader loader)
    {
        if (!AppConst.LuaBundleMode && LuaConst.scriptSource is { } source) loader.AddSearchPath(source);
    }

    // The game manager learns from the configuration whether this is a release build after the state is made.
    void ApplyBuildSettings(LuaState state)
    {
        state.CallTimeLimit = LuaConst.CallTimeLimit;
        state.DevelopmentTools = AppConst.isDebug;
        state.HeapLimit = AppConst.appConfig?.luaHeapBytes ?? LuaStateOptions.DefaultHeapLimit;
        // a release package never keeps a debugger
        if (!AppConst.isDebug && debugger is not null)
        {
            debugger.Dispose();
            debugger = null;
        }
    }

    static void AddAllBundles(LuaLoader loader)
    {
        var folder = Util.DataPath + AppConst.LuaAssetsDir;
        if (!Directory.Exists(folder)) return;
        int skip = Util.DataPath.Length + AppConst.LuaAssetsDir.Length;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + AppConst.LuaExtName, SearchOption.AllDirectories))
            loader.AddBundle(AppConst.LuaAssetsDir + file[skip..].Replace('\\', '/'));
    }

    public void DoFile(string filename) => lua?.DoFile(filename);

    /// <summary>The function at a dotted global name, or null (the state logs a missing one).</summary>
    public LuaFunction? GetLuaFunc(string funcName) => lua?.GetFunction(funcName);

    /// <summary>
    /// Calls the function when it exists and returns its results; null when it does not. Made during a fast call
    /// from a script (a component's message sent by an engine method), the call waits until that call has returned
    /// and gives null.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (LuaFastCalls.InCall)
        {
            if (lua is not null) LuaFastCalls.Defer(lua, () => CallFunction(funcName, args));
            return null;
        }
        using var func = GetLuaFunc(funcName);
        return func?.Invoke(args);
    }

    public void LuaGC() => lua?.Collect();

    /// <summary>
    /// Destroys the per-frame driver, closes the state and drops the loader with its script bundles. A script may
    /// call it (or destroy the manager): the state then closes as soon as the script call has returned.
    /// </summary>
    public void Close()
    {
        debugger?.Dispose();
        debugger = null;
        if (loop) Destroy(loop);
        loop = null;
        lua?.Dispose();
        lua = null;
        loader?.UnloadAll();
        loader = null;
    }

    public object? GetObjectTranslator() => null;

    /// <summary>Main thread, end of frame: the state goes with the manager (the game manager closes it first).</summary>
    protected override void OnDestroy() => Close();
}
