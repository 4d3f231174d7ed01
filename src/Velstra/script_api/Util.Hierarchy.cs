using Engine;
using Object = Engine.Object;

namespace Velstra;

// Lookups in the scene hierarchy; a missing object gives none instead of failing. Main thread only.
public static partial class Util
{
    /// <summary>The object at the slash-separated path below <paramref name="go"/>, or null.</summary>
    public static GameObject? Child(GameObject? go, string subnode) => go == null ? null : Child(go.transform, subnode);

    public static GameObject? Child(Transform? go, string subnode)
    {
        if (go == null) return null;
        var child = go.Find(subnode);
        return child == null ? null : child.gameObject;
    }

    /// <summary>The object at the path below the parent of <paramref name="go"/> (a sibling path), or null.</summary>
    public static GameObject? Peer(GameObject? go, string subnode) => go == null ? null : Peer(go.transform, subnode);

    public static GameObject? Peer(Transform? go, string subnode) => go == null ? null : Child(go.parent, subnode);

    /// <summary>The <typeparamref name="T"/> on the object at the path below <paramref name="go"/>, or null.</summary>
    public static T? Get<T>(GameObject? go, string subnode) where T : Component =>
        go == null ? null : Get<T>(go.transform, subnode);

    public static T? Get<T>(Transform? go, string subnode) where T : Component
    {
        var child = Child(go, subnode);
        return child == null ? null : child.GetComponent<T>();
    }

    /// <summary>The scripts' form of <see cref="Get{T}(GameObject, string)"/>: the component type is an argument.</summary>
    public static Component? Get(GameObject? go, string subnode, Type type) => go == null ? null : Get(go.transform, subnode, type);

    public static Component? Get(Transform? go, string subnode, Type type)
    {
        var child = Child(go, subnode);
        return child == null ? null : child.GetComponent(type);
    }

    /// <summary>Destroys every <typeparamref name="T"/> already on <paramref name="go"/>, then adds a new one; null without an object.</summary>
    public static T? Add<T>(GameObject? go) where T : Component, new()
    {
        if (go == null) return null;
        foreach (var existing in go.GetComponents<T>()) Object.Destroy(existing);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => go == null ? null : Add<T>(go.gameObject);

    /// <summary>The scripts' form of <see cref="Add{T}(GameObject)"/>: the component type is an argument.</summary>
    public static Component? Add(GameObject? go, Type type)
    {
        if (go == null) return null;
        foreach (var existing in go.GetComponents<Component>())
            if (type.IsInstanceOfType(existing)) Object.Destroy(existing);
        return go.AddComponent(type);
    }

    public static Component? Add(Transform? go, Type type) => go == null ? null : Add(go.gameObject, type);

    /// <summary>Destroys every child, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (int i = go.childCount - 1; i >= 0; i--) Object.Destroy(go.GetChild(i).gameObject);
    }
}
