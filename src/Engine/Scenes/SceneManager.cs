namespace Engine;

/// <summary>
/// The scenes: those known by name (built in by code, or documents from the scene sources), those loaded, the
/// active one (where new objects go), and the three scene events. Main thread only.
/// </summary>
public static partial class SceneManager
{
    static readonly List<BuiltInScene> s_builtIn = new();
    static readonly List<ISceneSource> s_sources = new();
    static SceneWorld? s_world;

    /// <summary>Raised on the main thread, in the frame's asynchronous-operation phase, once a loaded scene is active.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised on the main thread, in the frame's asynchronous-operation phase, after a scene's objects are destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Raised on the main thread whenever the active scene changes, with the previous and the new one.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Scenes loaded or being loaded (the DontDestroyOnLoad scene is not counted).</summary>
    public static int sceneCount => World.Scenes.Count;

    public static int loadedSceneCount => World.Scenes.Count(s => s.IsLoaded);

    /// <summary>How many scenes are built in by code.</summary>
    public static int sceneCountInBuildSettings => s_builtIn.Count;

    static SceneWorld World => s_world is { } world && world.Loop == FrameLoop.Current ? world : s_world = new SceneWorld(FrameLoop.Current);

    public static Scene GetSceneAt(int index)
    {
        var scenes = World.Scenes;
        return (uint)index < (uint)scenes.Count ? new Scene(scenes[index]) : throw new ArgumentOutOfRangeException(nameof(index));
    }

    public static Scene GetActiveScene() => new(World.Active);

    /// <summary>Makes a loaded scene the active one; false for a scene that is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (scene.Data is not { IsLoaded: true } data || !World.Scenes.Contains(data)) return false;
        ChangeActive(data);
        return true;
    }

    /// <summary>The loaded scene called <paramref name="name"/> (or with that path), else one being loaded, else an invalid scene.</summary>
    public static Scene GetSceneByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        SceneData? loading = null;
        foreach (var scene in World.Scenes)
        {
            if (scene.name != name && scene.path != name) continue;
            if (scene.IsLoaded) return new Scene(scene);
            loading ??= scene;
        }
        return new Scene(loading);
    }

    public static Scene GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var scene in World.Scenes)
            if (scene.buildIndex == buildIndex && buildIndex >= 0) return new Scene(scene);
        return default;
    }

    /// <summary>
    /// Makes a scene known by <paramref name="name"/>: loading it creates an empty scene and calls
    /// <paramref name="build"/>, whose new objects land in that scene. Its build index is its registration order;
    /// registering a name again replaces the build function and keeps the index.
    /// </summary>
    public static void RegisterBuiltIn(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        var index = s_builtIn.FindIndex(b => b.name == name);
        if (index >= 0) s_builtIn[index] = new BuiltInScene(name, index, build);
        else s_builtIn.Add(new BuiltInScene(name, s_builtIn.Count, build));
    }

    /// <summary>Adds a source of scene documents, asked after the built-in scenes in the order the sources were added.</summary>
    public static void AddSceneSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    public static void RemoveSceneSource(ISceneSource source) => s_sources.Remove(source);

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject gameObject, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (scene.Data is not { IsLoaded: true } target || !World.Scenes.Contains(target))
            throw new ArgumentException($"scene \"{scene.name}\" is not loaded", nameof(scene));
        SceneRoots.Move(gameObject, target.handle);
    }

    /// <summary>The scene with <paramref name="handle"/> in the current world (the object model knows scenes by handle).</summary>
    internal static Scene GetSceneByHandle(int handle)
    {
        var world = World;
        if (handle == world.DontDestroyOnLoad.handle) return new Scene(world.DontDestroyOnLoad);
        return new Scene(world.Scenes.Find(s => s.handle == handle));
    }

    static void ChangeActive(SceneData scene)
    {
        var world = World;
        var previous = world.Active;
        world.Active = scene;
        SceneRoots.activeHandle = scene.handle;
        if (previous != scene) Raise(activeSceneChanged, h => h(new Scene(previous), new Scene(scene)));
    }

    /// <summary>Calls every subscriber, each on its own: a failing one is logged and does not stop the others.</summary>
    static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { call((T)handler); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
