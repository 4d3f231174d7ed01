/*
 * Tracks a world's game objects in a slot list and keeps a separate ordered list of those without
 * a parent. Register stores each object's slot in its RegistryIndex, which Unregister uses to
 * remove it without searching. Removal leaves an empty slot, so the loops over the slot list skip
 * nulls, and Unregister compacts the list once enough slots are empty. The name, tag and type
 * searches return only objects active in the hierarchy, while GetRoots filters by scene handle
 * alone.
 */
namespace Engine;

/// <summary>
/// The live game objects of one world, for Find and friends, and its root objects in order with the scene each
/// belongs to. Main thread only.
/// </summary>
internal sealed class ObjectRegistry
{
    /// <summary>
    /// Compaction shifts objects to new slots; without this rewrite a later Unregister would clear
    /// a slot that now holds another object.
    /// </summary>
    static readonly Action<GameObject, int> s_moved = static (go, index) => go.RegistryIndex = index;

    readonly DenseList<GameObject> _objects = new();
    readonly List<GameObject> _roots = new();

    /// <summary>The scene that new root objects join.</summary>
    public int ActiveSceneHandle { get; set; }

    /// <summary>
    /// Counts occupied slots only; the loops below must use _objects.Count, which includes the
    /// empty ones.
    /// </summary>
    public int Count => _objects.Live;

    public void Register(GameObject go)
    {
        go.RegistryIndex = _objects.Add(go);
        if (go.transform.parent is null) AddRoot(go);
    }

    public void Unregister(GameObject go)
    {
        // A negative index means not registered, so a repeated call does nothing.
        if (go.RegistryIndex < 0) return;
        _objects.RemoveAt(go.RegistryIndex);
        go.RegistryIndex = -1;
        RemoveRoot(go);
        // Both conditions must hold: 100 slots with 30 live compacts (70 empty, 30 < 50), but 60
        // slots with none live does not, as 60 is not over 64.
        if (_objects.Count - _objects.Live > 64 && _objects.Live < _objects.Count / 2) _objects.Compact(s_moved);
    }

    public void AddRoot(GameObject go)
    {
        // The flag makes adding idempotent and spares a search of the list for duplicates.
        if (go.InRootList) return;
        go.InRootList = true;
        _roots.Add(go);
    }

    public void RemoveRoot(GameObject go)
    {
        if (!go.InRootList) return;
        go.InRootList = false;
        // Roots made last are the ones moved first (instantiate, then parent), so search from the end.
        _roots.RemoveAt(_roots.LastIndexOf(go));
    }

    /// <summary>Fills <paramref name="into"/> with the roots of a scene, in hierarchy order.</summary>
    public void GetRoots(int sceneHandle, List<GameObject> into)
    {
        // Appends without clearing, so a caller reusing a list must empty it first.
        foreach (GameObject go in _roots)
            if (go.SceneHandle == sceneHandle) into.Add(go);
    }

    public GameObject? Find(string path)
    {
        // A leading slash limits the first name to roots; otherwise it can match an object at any
        // depth.
        if (path.StartsWith('/')) return FindFromRoot(path.AsSpan(1));
        int slash = path.IndexOf('/');
        ReadOnlySpan<char> first = slash < 0 ? path : path.AsSpan(0, slash);
        // "A/B/C" splits into first "A" and rest "B/C"; with no slash, rest is null and the
        // matched object itself is the result.
        string? rest = slash < 0 ? null : path[(slash + 1)..];
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject? go = _objects[i];
            if (go is null || !first.SequenceEqual(go.name)) continue;
            GameObject? found = rest is null ? go : go.transform.Find(rest)?.gameObject;
            // A missing or inactive result doesn't end the search, since another object may share
            // the first name.
            if (found is not null && found.activeInHierarchy) return found;
        }
        return null;
    }

    GameObject? FindFromRoot(ReadOnlySpan<char> path)
    {
        int slash = path.IndexOf('/');
        ReadOnlySpan<char> first = slash < 0 ? path : path[..slash];
        foreach (GameObject root in _roots)
        {
            if (!first.SequenceEqual(root.name)) continue;
            GameObject? found = slash < 0 ? root : root.transform.Find(path[(slash + 1)..].ToString())?.gameObject;
            if (found is not null && found.activeInHierarchy) return found;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { } go && go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { } go && go.activeInHierarchy && go.tag == tag) found.Add(go);
        return found.ToArray();
    }

    public T? FindFirst<T>() where T : Object
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i] is not { } go || !go.activeInHierarchy) continue;
            // The object itself is tested before its components, so a search for GameObject or
            // Object returns it directly.
            if (go is T self) return self;
            if (go.GetComponent<T>() is { } component) return component;
        }
        return null;
    }

    public T[] FindAll<T>() where T : Object
    {
        var found = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i] is not { } go || !go.activeInHierarchy) continue;
            if (go is T self) found.Add(self);
            // One object can contribute several entries: itself and each live component that
            // matches.
            foreach (Component c in go.Components)
                if (c is T t && Object.IsAlive(c)) found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>Sends an application message to every behaviour of every active object.</summary>
    public void Broadcast(ApplicationMessage message, bool value)
    {
        // Fixed before any handler runs, so slots added beyond it during the broadcast are not
        // visited.
        int count = _objects.Count;
        _objects.BeginIteration();
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (_objects[i] is not { } go || !go.activeInHierarchy) continue;
                IReadOnlyList<Component> components = go.Components;
                // Indexed with Count re-read each step, because a handler may add or remove
                // components while the loop runs.
                for (int c = 0; c < components.Count; c++)
                    if (components[c] is ScriptBehaviour behaviour) behaviour.SendApplicationMessage(message, value);
            }
        }
        finally { _objects.EndIteration(); }
    }

    /// <summary>Every root object, for destroying the whole world when a player stops.</summary>
    public GameObject[] SnapshotRoots() => _roots.ToArray();
}
