namespace Engine;

/// <summary>
/// Queues and runs layout rebuilds. Marking an object finds its layout root (the top of the chain of layout groups
/// above it) and queues that root once; the canvas update then computes sizes bottom-up and sets them top-down,
/// first horizontally, then vertically.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    static readonly Dictionary<RectTransform, LayoutRebuilder> s_byRoot = new(ReferenceEqualityComparer.Instance);

    readonly RectTransform _root;

    LayoutRebuilder(RectTransform root) => _root = root;

    public Transform transform => _root;

    /// <summary>Main thread: queues a layout rebuild of the layout that <paramref name="rect"/> takes part in.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!Object.IsAlive(rect) || !rect.IsAttached) return;
        RectTransform root = rect;
        while (root.parent is RectTransform parent && HasActive<ILayoutGroup>(parent)) root = parent;
        if (ReferenceEquals(root, rect) && !HasActive<ILayoutController>(rect)) return;
        if (!s_byRoot.TryGetValue(root, out LayoutRebuilder? rebuilder))
        {
            rebuilder = new LayoutRebuilder(root);
            s_byRoot[root] = rebuilder;
        }
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(rebuilder);
    }

    /// <summary>Main thread: rebuilds the layout at and below <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        Run(layoutRoot);
    }

    /// <summary>Main thread, canvas update: the layout step rebuilds the root's layout.</summary>
    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Layout && !IsDestroyed()) Run(_root);
    }

    public void LayoutComplete() => s_byRoot.Remove(_root);

    public void GraphicUpdateComplete() { }

    public bool IsDestroyed() => !Object.IsAlive(_root);

    static void Run(RectTransform root)
    {
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        var elements = Collect<ILayoutElement>(rect);
        // Groups need their children's sizes first.
        if (HasActive<ILayoutGroup>(rect))
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) Calculate(child, horizontal);
        foreach (ILayoutElement e in elements)
        {
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        var controllers = Collect<ILayoutController>(rect);
        // An object sizes itself before it lays out its children.
        foreach (ILayoutController c in controllers)
            if (c is ILayoutSelfController) Apply(c, horizontal);
        foreach (ILayoutController c in controllers)
            if (c is not ILayoutSelfController) Apply(c, horizontal);
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, horizontal);
    }

    static void Apply(ILayoutController c, bool horizontal)
    {
        if (horizontal) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
    }

    static List<T> Collect<T>(RectTransform rect) where T : class
    {
        var list = new List<T>();
        var components = rect.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && (components[i] is not Behaviour b || b.isActiveAndEnabled)) list.Add(t);
        return list;
    }

    internal static bool HasActive<T>(Transform t) where T : class
    {
        if (!t.IsAttached) return false;
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && components[i] is Behaviour b && b.isActiveAndEnabled) return true;
        return false;
    }
}
