namespace Engine;

/// <summary>A scene object: a name, a tag, a layer, a transform and a list of components.</summary>
public sealed partial class GameObject : Object
{
    readonly List<Component> _components = new();

    public GameObject() : this("New Game Object") { }

    public GameObject(string name)
    {
        this.name = name;
        transform = new Transform();
        AddExisting(transform);
    }

    public Transform transform { get; private set; }

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public bool activeSelf { get; private set; } = true;

    internal IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal Component AddComponent(Component component)
    {
        if (component is RectTransform rect) return UseRectTransform(rect);
        AddExisting(component);
        return component;
    }

    void AddExisting(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && IsAlive(c)) return t;
        return null;
    }

    public void SetActive(bool value) => activeSelf = value;
}
