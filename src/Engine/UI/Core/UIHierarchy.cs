namespace Engine;

/// <summary>Hands rectangle and hierarchy changes of rect transforms to the UI components that care about them.</summary>
internal static class UIHierarchy
{
    // Handlers can cause further notifications, so each walk rents its own list.
    static readonly Stack<List<UIBehaviour>> s_pool = new();

    /// <summary>Main thread: <paramref name="rect"/>'s rectangle changed.</summary>
    public static void RectChanged(RectTransform rect)
    {
        if (!rect.IsAttached) return;
        List<UIBehaviour> list = Collect(rect.gameObject);
        for (int i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) list[i].OnRectTransformDimensionsChange();
        Return(list);
    }

    /// <summary>Main thread: <paramref name="moved"/> has a new parent; it and everything below it may sit under other canvases now.</summary>
    public static void ParentChanged(Transform moved, Transform? oldParent)
    {
        if (!moved.IsAttached) return;
        ChildrenChanged(oldParent);
        ChildrenChanged(moved.parent);
        List<UIBehaviour> list = Collect(moved.gameObject);
        for (int i = 0; i < list.Count; i++) list[i].OnTransformParentChanged();
        Return(list);
        CanvasHierarchyChanged(moved);
    }

    static void ChildrenChanged(Transform? parent)
    {
        if (parent is null || !parent.IsAttached || !Object.IsAlive(parent)) return;
        var components = parent.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup group && group.isActiveAndEnabled) group.OnTransformChildrenChanged();
    }

    /// <summary>Main thread: tells every UI component at and below <paramref name="root"/> that its canvases may have changed.</summary>
    public static void CanvasHierarchyChanged(Transform root)
    {
        List<UIBehaviour> list = Collect(root.gameObject);
        for (int i = 0; i < list.Count; i++) list[i].OnCanvasHierarchyChanged();
        Return(list);
        for (int c = 0; c < root.childCount; c++) CanvasHierarchyChanged(root.GetChild(c));
    }

    /// <summary>Main thread: tells every UI component at and below <paramref name="root"/> that a canvas group changed.</summary>
    public static void CanvasGroupChanged(Transform root)
    {
        List<UIBehaviour> list = Collect(root.gameObject);
        for (int i = 0; i < list.Count; i++) list[i].OnCanvasGroupChanged();
        Return(list);
        for (int c = 0; c < root.childCount; c++) CanvasGroupChanged(root.GetChild(c));
    }

    static List<UIBehaviour> Collect(GameObject go)
    {
        List<UIBehaviour> list = s_pool.Count > 0 ? s_pool.Pop() : new List<UIBehaviour>();
        // A snapshot: handlers may add or remove components.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIBehaviour ui && Object.IsAlive(ui)) list.Add(ui);
        return list;
    }

    static void Return(List<UIBehaviour> list)
    {
        list.Clear();
        s_pool.Push(list);
    }
}
