using System.Collections;
using Engine;
using Velstra.Lua.Functions;

/// <summary>
/// Loads, unloads and activates scenes for the scripts and reports the engine's scene events to the stored
/// callbacks (one per kind; a new call of a kind replaces, and releases, the previous one).
/// </summary>
public class SceneSwitch : ScriptBehaviour
{
    /// <summary>The live instance, or null.</summary>
    public static SceneSwitch? Instance;

    public AsyncOperation? loadAsync;
    public AsyncOperation? unloadAsync;
    public LuaFunction? lua_Loaded_call_back;
    public LuaFunction? lua_Unloaded_call_back;
    public LuaFunction? lua_Active_call_back;

    public void LoadScene(string sceneName, int mode, LuaFunction? lua_call_back, LuaFunction? lua_call_back_progress) =>
        LoadScene(sceneName, mode, false, lua_call_back, lua_call_back_progress);

    public void LoadSceneAsync(string sceneName, int mode, LuaFunction? lua_call_back, LuaFunction? lua_call_back_progress) =>
        LoadScene(sceneName, mode, true, lua_call_back, lua_call_back_progress);

    /// <summary>
    /// Loads the scene in <paramref name="mode"/> (0 replaces, 1 adds); <paramref name="lua_call_back"/> hears its
    /// name once it is active. An already loaded scene is reported at once. The asynchronous form reports progress
    /// below 0.9, then 1 once, and lets the scene activate. A scene the engine does not know is an error, and the
    /// callback is called with nil.
    /// </summary>
    public void LoadScene(string sceneName, int mode, bool isAsync, LuaFunction? lua_call_back, LuaFunction? lua_call_back_progress)
    {
        Replace(ref lua_Loaded_call_back, lua_call_back);
        if (SceneManager.GetSceneByName(sceneName) is { isLoaded: true } loaded)
        {
            lua_call_back_progress?.Dispose();
            OnSceneLoaded(loaded, LoadSceneMode.Single);
            return;
        }
        SceneLoadOperation? operation = SceneManager.LoadSceneAsync(sceneName, mode == 1 ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (operation is null)
        {
            Debug.LogError($"[SceneSwitch] scene \"{sceneName}\" cannot be loaded");
            lua_call_back_progress?.Dispose();
            if (lua_Loaded_call_back is { IsAlive: true } failed) failed.Call<string?>(null);
            return;
        }
        if (!isAsync)
        {
            lua_call_back_progress?.Dispose();
            return;
        }
        loadAsync = operation;
        StartCoroutine(ReportProgress(operation, lua_call_back_progress));
    }

    IEnumerator ReportProgress(SceneLoadOperation operation, LuaFunction? progress)
    {
        operation.allowSceneActivation = false;
        try
        {
            while (!operation.isDone)
            {
                float p = operation.progress;
                if (p < 0.9f) progress?.Call(p);
                else
                {
                    if (progress is not null)
                    {
                        progress.Call(1);
                        progress.Dispose();
                        progress = null;
                    }
                    operation.allowSceneActivation = true;
                }
                yield return null;
            }
        }
        finally { progress?.Dispose(); }
    }

    /// <summary>Unloads a loaded scene; <paramref name="lua_call_back"/> hears its name when it is gone. Nothing for a scene that is not loaded.</summary>
    public void UnloadScene(string sceneName, LuaFunction? lua_call_back)
    {
        Replace(ref lua_Unloaded_call_back, lua_call_back);
        if (SceneManager.GetSceneByName(sceneName) is not { isLoaded: true } scene) return;
        unloadAsync = SceneManager.UnloadSceneAsync(scene);
    }

    /// <summary>Makes the scene active; <paramref name="lua_call_back"/> hears (old name, new name), at once when it is active already.</summary>
    public void ActiveScene(string sceneName, LuaFunction? lua_call_back)
    {
        Replace(ref lua_Active_call_back, lua_call_back);
        Scene scene = SceneManager.GetSceneByName(sceneName);
        if (scene == SceneManager.GetActiveScene())
        {
            OnActiveSceneChanged(scene, scene);
            return;
        }
        if (!scene.isLoaded || !SceneManager.SetActiveScene(scene)) Debug.LogError($"[SceneSwitch] scene \"{sceneName}\" is not loaded and cannot be made active");
    }

    static void Replace(ref LuaFunction? stored, LuaFunction? next)
    {
        if (!ReferenceEquals(stored, next)) stored?.Dispose();
        stored = next;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (lua_Loaded_call_back is { IsAlive: true } f) f.Call(scene.name);
    }

    void OnSceneUnloaded(Scene scene)
    {
        if (lua_Unloaded_call_back is { IsAlive: true } f) f.Call(scene.name);
    }

    void OnActiveSceneChanged(Scene old, Scene active)
    {
        if (lua_Active_call_back is { IsAlive: true } f) f.Call(old.name, active.name);
    }

    /// <summary>Main thread, when added: becomes the instance and follows the engine's scene events.</summary>
    protected override void Awake()
    {
        Instance = this;
        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.sceneUnloaded += OnSceneUnloaded;
        SceneManager.activeSceneChanged += OnActiveSceneChanged;
    }

    /// <summary>Main thread, when destroyed: stops following the events and releases the callbacks.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        SceneManager.activeSceneChanged -= OnActiveSceneChanged;
        Replace(ref lua_Loaded_call_back, null);
        Replace(ref lua_Unloaded_call_back, null);
        Replace(ref lua_Active_call_back, null);
    }
}
