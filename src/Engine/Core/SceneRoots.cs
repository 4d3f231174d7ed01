namespace Engine;

/// <summary>
/// Which root objects belong to which scene, for the scene manager. A scene is known here only by its handle;
/// children always belong to their root's scene. Main thread only.
/// </summary>
internal static class SceneRoots
{
    /// <summary>The handle of the scene that objects kept with <see cref="Object.DontDestroyOnLoad"/> move to.</summary>
    public const int DontDestroyOnLoadHandle = -1;

    static ObjectRegistry Registry => FrameLoop.Current.Objects;

    /// <summary>The scene new root objects join (the active scene).</summary>
    public static int activeHandle
    {
        get => Registry.ActiveSceneHandle;
        set => Registry.ActiveSceneHandle = value;
    }

    public static int HandleOf(GameObject go) => go.transform.root.gameObject.SceneHandle;

    /// <summary>Moves a root object (and so its tree) to another scene.</summary>
    public static void Move(GameObject root, int sceneHandle)
    {
        if (root.transform.parent is not null)
            throw new InvalidOperationException($"'{root.name}' is not a root object; only roots move between scenes");
        root.SceneHandle = sceneHandle;
    }

    /// <summary>Fills <paramref name="into"/> with the live roots of the scene, in hierarchy order.</summary>
    public static void GetRoots(int sceneHandle, List<GameObject> into) => Registry.GetRoots(sceneHandle, into);

    /// <summary>The roots kept across loads.</summary>
    public static void GetPersistentRoots(List<GameObject> into) => Registry.GetRoots(DontDestroyOnLoadHandle, into);
}
