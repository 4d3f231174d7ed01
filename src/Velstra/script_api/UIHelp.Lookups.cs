using Engine;

namespace Velstra;

public static partial class UIHelp
{
    /// <summary>The first active transform named <paramref name="name"/>, depth first from <paramref name="parent"/> itself.</summary>
    public static Transform? GetComponentChildByName(Transform? parent, string name)
    {
        if (CheckNil(parent) || !parent!.gameObject.activeInHierarchy) return null;
        if (parent.name == name) return parent;
        for (int i = 0; i < parent.childCount; i++)
            if (GetComponentChildByName(parent.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>Entry i is the descendant at the path <c>names[i]</c>, or null.</summary>
    public static Transform?[] GetChildTransforms(Transform? parent, string[] names)
    {
        var found = new Transform?[names.Length];
        if (CheckNil(parent)) return found;
        for (int i = 0; i < names.Length; i++) found[i] = parent!.Find(names[i]);
        return found;
    }

    /// <summary>Entry i is the object of the descendant at the path <c>names[i]</c>, or null.</summary>
    public static GameObject?[] GetChildGameObjects(Transform? parent, string[] names)
    {
        var found = new GameObject?[names.Length];
        if (CheckNil(parent)) return found;
        for (int i = 0; i < names.Length; i++) found[i] = parent!.Find(names[i])?.gameObject;
        return found;
    }
}
