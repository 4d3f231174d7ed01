namespace Engine;

public static partial class SceneManager
{
    /// <summary>Loads the scene; the load completes during the next frame, which raises <see cref="sceneLoaded"/>.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Start(sceneName, mode);

    public static void LoadScene(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Start(BuiltInName(sceneBuildIndex), mode);

    /// <summary>Starts loading the scene; null (logged) when no scene of that name is known.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Start(sceneName, mode);

    public static SceneLoadOperation? LoadSceneAsync(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Start(BuiltInName(sceneBuildIndex), mode);

    public static AsyncOperation? UnloadSceneAsync(string sceneName) => UnloadSceneAsync(GetSceneByName(sceneName));

    public static AsyncOperation? UnloadSceneAsync(int sceneBuildIndex) => UnloadSceneAsync(GetSceneByBuildIndex(sceneBuildIndex));

    /// <summary>
    /// Starts unloading a loaded scene; its objects are destroyed and <see cref="sceneUnloaded"/> raised when the
    /// operation gets its turn. Null (logged) for the last loaded scene, which cannot go.
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene.Data is not { IsLoaded: true } data || !World.Scenes.Contains(data))
            throw new ArgumentException($"scene \"{scene.name}\" is not loaded", nameof(scene));
        if (loadedSceneCount <= 1)
        {
            Debug.LogWarning($"scene \"{scene.name}\" is the last loaded scene and cannot be unloaded");
            return null;
        }
        return Enqueue(new SceneUnloadOperation(data));
    }

    static string BuiltInName(int buildIndex) =>
        (uint)buildIndex < (uint)s_builtIn.Count ? s_builtIn[buildIndex].name : throw new ArgumentOutOfRangeException(nameof(buildIndex));

    static SceneLoadOperation? Start(string sceneName, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var builtIn = s_builtIn.Find(b => b.name == sceneName);
        var document = builtIn is null ? FindDocument(sceneName) : null;
        if (builtIn is null && document is null)
        {
            Debug.LogError($"scene \"{sceneName}\" cannot be loaded: it is neither built in nor held by a scene source (is its bundle loaded?)");
            return null;
        }
        var scene = new SceneData(sceneName, builtIn?.buildIndex ?? -1, document?.documentName ?? sceneName);
        World.Scenes.Add(scene);
        return Enqueue(new SceneLoadOperation(scene, mode, builtIn, document));
    }

    static SceneDocument? FindDocument(string sceneName)
    {
        foreach (var source in s_sources)
        {
            try
            {
                if (source.FindScene(sceneName) is { } document) return document;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        return null;
    }

    static T Enqueue<T>(T operation) where T : AsyncOperation
    {
        World.Pending.Add(operation);
        FrameLoop.Current.Track(operation);
        return operation;
    }

    internal static void Advance(SceneLoadOperation load)
    {
        if (!HasTurn(load)) return;
        if (!load.IsPrepared && !load.Prepare())
        {
            World.Scenes.Remove(load.Scene);
            load.Scene.State = SceneState.Unloaded;
            Finish(load);
            return;
        }
        if (!load.allowSceneActivation) return;
        // whatever a woken or destroyed component throws, the queue must move on
        try { Activate(load); }
        finally { Finish(load); }
    }

    internal static void Advance(SceneUnloadOperation unload)
    {
        if (!HasTurn(unload)) return;
        var scene = unload.Scene;
        try
        {
            if (!scene.IsLoaded) return;
            var wasActive = World.Active == scene;
            Unload(scene);
            if (wasActive && World.Scenes.Find(s => s.IsLoaded) is { } next) ChangeActive(next);
        }
        finally
        {
            Finish(unload);
        }
    }

    static bool HasTurn(AsyncOperation operation) => World.Pending is { Count: > 0 } pending && pending[0] == operation;

    static void Finish<T>(T operation) where T : AsyncOperation, ISceneOperation
    {
        World.Pending.Remove(operation);
        operation.Finish();
    }

    /// <summary>
    /// Order of a replacing load: the loaded scenes' objects are destroyed and each scene's unload is raised; then
    /// the new scene is filled, becomes active, and its load is raised.
    /// </summary>
    static void Activate(SceneLoadOperation load)
    {
        var scene = load.Scene;
        if (load.Mode == LoadSceneMode.Single)
            foreach (var old in World.Scenes.ToArray())
                if (old != scene && old.IsLoaded) Unload(old);
        load.Fill();
        scene.State = SceneState.Loaded;
        if (load.Mode == LoadSceneMode.Single || !World.Active.IsLoaded) ChangeActive(scene);
        Raise(sceneLoaded, h => h(new Scene(scene), load.Mode));
    }

    static void Unload(SceneData scene)
    {
        foreach (var root in scene.Roots()) Object.DestroyImmediate(root);
        scene.State = SceneState.Unloaded;
        World.Scenes.Remove(scene);
        Raise(sceneUnloaded, h => h(new Scene(scene)));
    }

    /// <summary>Runs a built-in scene's build function with new objects landing in that scene.</summary>
    internal static void Build(SceneData scene, BuiltInScene builtIn)
    {
        var active = SceneRoots.activeHandle;
        SceneRoots.activeHandle = scene.handle;
        try
        {
            builtIn.build(new Scene(scene));
        }
        catch (Exception e)
        {
            Debug.LogError($"building scene \"{scene.name}\" failed: {e}");
        }
        finally
        {
            SceneRoots.activeHandle = active;
        }
    }
}
