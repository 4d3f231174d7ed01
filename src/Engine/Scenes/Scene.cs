namespace Engine;

/// <summary>
/// A handle to a scene: loaded, being loaded, or gone. A default handle is invalid; a handle of an unloaded scene
/// keeps its name.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    readonly SceneData? _data;

    internal Scene(SceneData? data) => _data = data;

    internal SceneData? Data => _data;

    public string name => _data?.name ?? "";

    /// <summary>The registration index of a scene built in by code; -1 for scenes from documents.</summary>
    public int buildIndex => _data?.buildIndex ?? -1;

    public string path => _data?.path ?? "";

    public int handle => _data?.handle ?? 0;

    public bool isLoaded => _data?.IsLoaded == true;

    public int rootCount => _data?.Roots().Count ?? 0;

    public bool IsValid() => _data is not null && _data.State != SceneState.Unloaded;

    public GameObject[] GetRootGameObjects() => _data is null ? [] : _data.Roots().ToArray();

    public void GetRootGameObjects(List<GameObject> rootGameObjects)
    {
        ArgumentNullException.ThrowIfNull(rootGameObjects);
        rootGameObjects.Clear();
        _data?.GetRoots(rootGameObjects);
    }

    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => handle;

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public override string ToString() => name;
}
