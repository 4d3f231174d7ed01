namespace Engine;

/// <summary>A piece of behaviour or data attached to exactly one <see cref="GameObject"/>.</summary>
public class Component : Object
{
    GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => gameObject.transform;

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal bool IsAttached => _gameObject is not null;

    internal override FrameLoop WorldLoop => _gameObject?.WorldLoop ?? FrameLoop.Current;

    public override string name
    {
        get => _gameObject is null ? base.name : _gameObject.name;
        set
        {
            if (_gameObject is null) base.name = value;
            else _gameObject.name = value;
        }
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    /// <summary>Main thread: the object became active in the hierarchy, or this was added to an active object.</summary>
    internal virtual void OnActivated() { }

    /// <summary>Main thread: the object stopped being active in the hierarchy (deactivated or being destroyed).</summary>
    internal virtual void OnDeactivated() { }

    /// <summary>Main thread, end of frame or immediate destruction: the component is about to go missing.</summary>
    internal virtual void OnDestroying() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_gameObject is null)
        {
            MarkDestroyed();
            return;
        }
        if (this is Transform)
        {
            Debug.LogError($"Can't destroy the Transform of '{_gameObject.name}'; destroy the game object instead.");
            return;
        }
        OnDeactivated();
        OnDestroying();
        _gameObject.RemoveComponent(this);
        MarkDestroyed();
    }
}
