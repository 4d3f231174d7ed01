namespace Engine;

/// <summary>How readers and the copier build trees: objects made here stay out of any scene and get no lifecycle calls.</summary>
internal static class TreeObjects
{
    public static GameObject CreateGameObject(string name) => new(name);

    public static void Attach(GameObject child, Transform parent) => child.transform.SetParent(parent);

    public static void SetActive(GameObject gameObject, bool active) => gameObject.SetActive(active);

    public static void AddComponent(GameObject gameObject, Component component) => gameObject.AddComponent(component);

    /// <summary>The transform of <paramref name="gameObject"/> as <paramref name="type"/>; null when it cannot be one.</summary>
    public static Transform? UseTransform(GameObject gameObject, Type type)
    {
        if (type == typeof(RectTransform) && gameObject.transform is not RectTransform) gameObject.AddComponent(new RectTransform());
        return type.IsInstanceOfType(gameObject.transform) ? gameObject.transform : null;
    }

    /// <summary>False when the component has no enabled switch.</summary>
    public static bool SetEnabled(Component component, bool enabled) => enabled;

    /// <summary>The live components of <paramref name="gameObject"/>, the transform first.</summary>
    public static IEnumerable<Component> ComponentsOf(GameObject gameObject) => gameObject.Components.Where(Object.IsAlive);

    /// <summary>Whether the component is enabled; null when it has no enabled switch.</summary>
    public static bool? IsEnabled(Component component) => null;

    /// <summary>Drops a tree that a failed read left half made.</summary>
    public static void Discard(GameObject root) => root.MarkDestroyed();
}
