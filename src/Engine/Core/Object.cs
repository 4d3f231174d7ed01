namespace Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object is "missing": it compares equal to null,
/// so scripts and helpers can test liveness with a plain null check.
/// </summary>
public partial class Object
{
    static int s_nextInstanceId;

    readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    bool _destroyed;

    string _name = "";

    /// <summary>The object's name; a component's name is its game object's.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value;
    }

    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object has been removed at the end of a frame (or destroyed immediately).</summary>
    internal bool IsDestroyed => _destroyed;

    /// <summary>Set while the object waits in the end-of-frame destroy queue.</summary>
    internal bool DestroyPending { get; set; }

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>True from a <see cref="Destroy"/> that takes effect this frame until the end of the frame removes the object.</summary>
    public bool isBeingDestroyed => DestroyPending;

    public static bool IsAlive(Object? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? obj) => IsAlive(obj);

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && !IsAlive(this);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => IsAlive(this) ? $"{name} ({GetType().Name})" : "null";

    /// <summary>
    /// Destroys the object at the end of the current frame, or once <paramref name="t"/> seconds of game time
    /// have passed. A game object takes its children and components with it.
    /// </summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (!IsAlive(obj)) return;
        obj!.WorldLoop.Destroyer.Enqueue(obj, t);
    }

    /// <summary>Destroys the object now; prefer <see cref="Destroy"/> while a frame is running.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>Keeps a root game object (or the object of a component) across scene loads that replace scenes.</summary>
    public static void DontDestroyOnLoad(Object? target)
    {
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c when IsAlive(c) => c.gameObject,
            _ => null,
        };
        if (!IsAlive(go)) return;
        if (go!.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.");
            return;
        }
        SceneRoots.Move(go, SceneRoots.DontDestroyOnLoadHandle);
    }

    /// <summary>The first live component or game object of type <typeparamref name="T"/> on an active object.</summary>
    public static T? FindObjectOfType<T>() where T : Object => FrameLoop.Current.Objects.FindFirst<T>();

    /// <summary>Every live component or game object of type <typeparamref name="T"/> on active objects.</summary>
    public static T[] FindObjectsOfType<T>() where T : Object => FrameLoop.Current.Objects.FindAll<T>();

    /// <summary>The loop whose world this object lives in; objects outside any scene use the current one.</summary>
    internal virtual FrameLoop WorldLoop => FrameLoop.Current;

    /// <summary>Removes the object now: the end-of-frame queue and <see cref="DestroyImmediate"/> call this.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();
}
