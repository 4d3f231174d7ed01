// GameObject's other parts: Core/GameObject.Messages.cs, Core/GameObject.RectTransform.cs, Scenes/GameObject.Scene.cs (scene membership), Rendering/GameObject.Primitives.cs (primitive shapes).
namespace Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, a transform and a list of components. A game object made with a
/// constructor lives in the current world at once (its components get Awake when added); trees that readers and
/// the copier build stay dormant until <see cref="EnterWorld(int)"/>.
/// </summary>
public sealed partial class GameObject : Object
{
    [ThreadStatic] static Stack<List<GameObject>>? t_lists;

    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    bool _tearingDown;
    int _layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, dormant: false) { }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (Type type in components) AddComponent(type);
    }

    GameObject(string name, bool dormant)
    {
        this.name = name;
        transform = new Transform();
        AddExisting(transform);
        if (!dormant) EnterWorld();
    }

    /// <summary>A game object outside any world: no scene, no lifecycle calls, not found by <see cref="Find"/>.</summary>
    internal static GameObject CreateDormant(string name) => new(name, dormant: true);

    public Transform transform { get; private set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>The layer index, 0 to 31 (<see cref="LayerMask.NameToLayer"/> gives it by name).</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is a number from 0 to 31");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and under active parents, and part of a world.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>The loop whose world holds this object; null while dormant.</summary>
    internal FrameLoop? world { get; private set; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Set while the object is in its world's list of root objects.</summary>
    internal bool InRootList { get; set; }

    /// <summary>The scene handle of a root object; children belong to their root's scene.</summary>
    internal int SceneHandle { get; set; }

    internal IReadOnlyList<Component> Components => _components;

    internal override FrameLoop WorldLoop => world ?? FrameLoop.Current;

    public bool CompareTag(string tag) => this.tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivity();
    }

    /// <summary>
    /// Brings a dormant tree into the current world: registers every object, puts a root into the scene with
    /// <paramref name="sceneHandle"/>, then runs Awake and OnEnable for the active part, parents first.
    /// </summary>
    internal void EnterWorld(int sceneHandle)
    {
        FrameLoop loop = FrameLoop.Current;
        if (transform.parent is null) SceneHandle = sceneHandle;
        Register(loop);
        RefreshActivity();
    }

    /// <summary>Brings a dormant tree into the current world, a root joining the scene new objects go to.</summary>
    internal void EnterWorld() => EnterWorld(FrameLoop.Current.Objects.ActiveSceneHandle);

    void Register(FrameLoop loop)
    {
        if (world is null)
        {
            world = loop;
            loop.Objects.Register(this);
        }
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.Register(loop);
    }

    /// <summary>Recomputes activity after a change of active state or parent and runs OnEnable / OnDisable.</summary>
    internal void RefreshActivity()
    {
        bool active = ShouldBeActive();
        if (active == _activeInHierarchy) return;
        var stack = t_lists ??= new Stack<List<GameObject>>();
        List<GameObject> changed = stack.Count > 0 ? stack.Pop() : new List<GameObject>();
        // Flags first, so a callback sees the whole subtree in its new state.
        CollectChanged(active, changed);
        foreach (GameObject go in changed)
        {
            for (int i = 0; i < go._components.Count && go._activeInHierarchy == active; i++)
            {
                if (active) go._components[i].OnActivated();
                else go._components[i].OnDeactivated();
            }
        }
        changed.Clear();
        stack.Push(changed);
    }

    bool ShouldBeActive() =>
        world is not null && !_tearingDown && !IsDestroyed && _activeSelf &&
        (transform.parent is null || transform.parent.gameObject._activeInHierarchy);

    void CollectChanged(bool active, List<GameObject> into)
    {
        _activeInHierarchy = active;
        into.Add(this);
        for (int i = 0; i < transform.childCount; i++)
        {
            GameObject child = transform.GetChild(i).gameObject;
            if (child.ShouldBeActive() != child._activeInHierarchy) child.CollectChanged(active, into);
        }
    }

    /// <summary>Active by its own flags and its ancestors', whether or not it is in a world (prefab templates too).</summary>
    bool ActiveInTree()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
            if (!t.gameObject._activeSelf) return false;
        return true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type componentType)
    {
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"'{componentType.Name}' is not a component type that can be added", nameof(componentType));
        return AddComponent((Component)Activator.CreateInstance(componentType, nonPublic: true)!);
    }

    internal Component AddComponent(Component component)
    {
        if (component is RectTransform rect) return UseRectTransform(rect);
        if (component is Transform) throw new InvalidOperationException($"'{name}' already has a transform");
        AddExisting(component);
        if (_activeInHierarchy) component.OnActivated();
        return component;
    }

    void AddExisting(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    /// <summary>Takes a destroyed component out of the list (end of frame or immediate destruction).</summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && IsAlive(c)) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && IsAlive(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (Component c in _components)
            if (c is T t && IsAlive(c)) results.Add(t);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInTree()) return null;
        return FindInChildren<T>(includeInactive);
    }

    T? FindInChildren<T>(bool includeInactive) where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            GameObject child = transform.GetChild(i).gameObject;
            if (!includeInactive && !child._activeSelf) continue;
            if (child.FindInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        if (includeInactive || ActiveInTree()) CollectInChildren(results, includeInactive);
        return results.ToArray();
    }

    void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && IsAlive(c)) results.Add(t);
        for (int i = 0; i < transform.childCount; i++)
        {
            GameObject child = transform.GetChild(i).gameObject;
            if (includeInactive || child._activeSelf) child.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            GameObject go = t.gameObject;
            if (!includeInactive && !go.ActiveInTree()) continue;
            if (go.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>An active object by name, or by path ("a/b" for b under a; "/a/b" with a at the root).</summary>
    public static GameObject? Find(string name) => FrameLoop.Current.Objects.Find(name);

    /// <summary>An active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => FrameLoop.Current.Objects.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => FrameLoop.Current.Objects.FindAllWithTag(tag);

    /// <summary>
    /// Disables the tree, sends OnDestroy (parents first), detaches it from its parent and leaves every object and
    /// component in it missing.
    /// </summary>
    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        MarkTearingDown();
        RefreshActivity();
        SendDestroying();
        transform.Detach();
        Unregister();
    }

    void MarkTearingDown()
    {
        _tearingDown = true;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.MarkTearingDown();
    }

    void SendDestroying()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].OnDestroying();
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SendDestroying();
    }

    void Unregister()
    {
        world?.Objects.Unregister(this);
        foreach (Component c in _components) c.MarkDestroyed();
        MarkDestroyed();
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.Unregister();
    }
}
