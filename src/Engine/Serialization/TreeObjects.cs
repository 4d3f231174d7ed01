namespace Engine;

/// <summary>
/// How readers and the copier build trees: objects made here are dormant (in no scene, no lifecycle calls)
/// until they enter a scene, with every field already set.
/// </summary>
internal static class TreeObjects
{
    public static GameObject CreateGameObject(string name) => GameObject.CreateDormant(name);

    public static void Attach(GameObject child, Transform parent) => child.transform.Relink(parent);

    public static void SetActive(GameObject gameObject, bool active) => gameObject.SetActive(active);

    public static void AddComponent(GameObject gameObject, Component component) => gameObject.AddComponent(component);

    /// <summary>The live components of <paramref name="gameObject"/>, the transform first.</summary>
    public static IEnumerable<Component> ComponentsOf(GameObject gameObject) => gameObject.Components.Where(Object.IsAlive);

    /// <summary>The transform of <paramref name="gameObject"/> as <paramref name="type"/>; null when it cannot be one.</summary>
    public static Transform? UseTransform(GameObject gameObject, Type type)
    {
        if (type == typeof(RectTransform) && gameObject.transform is not RectTransform) gameObject.AddComponent(new RectTransform());
        return type.IsInstanceOfType(gameObject.transform) ? gameObject.transform : null;
    }

    /// <summary>Whether the component is enabled; null when it has no enabled switch.</summary>
    public static bool? IsEnabled(Component component) => component is Behaviour behaviour ? behaviour.enabled : null;

    /// <summary>False when the component has no enabled switch.</summary>
    public static bool SetEnabled(Component component, bool enabled)
    {
        if (component is not Behaviour behaviour) return false;
        behaviour.enabled = enabled;
        return true;
    }

    /// <summary>Drops a dormant tree that a failed read or copy left half made.</summary>
    public static void Discard(GameObject root) => Object.DestroyImmediate(root);

    /// <summary>Brings a dormant root into a scene; its active components wake as new ones do.</summary>
    public static void EnterScene(GameObject root, SceneData scene) => root.EnterWorld(scene.handle);

    /// <summary>Brings a dormant root into the active scene.</summary>
    public static void EnterActiveScene(GameObject root) => root.EnterWorld();

    /// <summary>Puts a dormant root under <paramref name="parent"/>; it wakes when the parent is in a scene.</summary>
    public static void EnterUnder(GameObject root, Transform parent, bool worldPositionStays)
    {
        root.transform.SetParent(parent, worldPositionStays);
        if (parent.gameObject.world is not null) root.EnterWorld(SceneRoots.HandleOf(parent.gameObject));
    }
}
