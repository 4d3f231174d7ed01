namespace Engine;

/// <summary>
/// The state behind a <see cref="Scene"/> handle: its name and where it came from. Which roots belong to it is
/// kept by the object model under <see cref="handle"/>.
/// </summary>
internal sealed class SceneData
{
    static int s_nextHandle = 1;

    public SceneData(string name, int buildIndex, string path, int? handle = null)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        this.path = path;
        this.handle = handle ?? s_nextHandle++;
    }

    public string name { get; }

    public int buildIndex { get; }

    public string path { get; }

    public int handle { get; }

    public SceneState State { get; set; } = SceneState.Loading;

    public bool IsLoaded => State == SceneState.Loaded;

    /// <summary>Fills <paramref name="into"/> with the scene's live root objects, in hierarchy order.</summary>
    public void GetRoots(List<GameObject> into)
    {
        if (State != SceneState.Unloaded) SceneRoots.GetRoots(handle, into);
    }

    public List<GameObject> Roots()
    {
        var roots = new List<GameObject>();
        GetRoots(roots);
        return roots;
    }
}
