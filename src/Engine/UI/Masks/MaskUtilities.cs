namespace Engine;

/// <summary>Helpers masks share: how deep a graphic sits in stencil masks, and telling graphics the masking changed.</summary>
public static class MaskUtilities
{
    /// <summary>Main thread: every maskable graphic at and below <paramref name="mask"/>'s object picks its stencil material again.</summary>
    public static void NotifyStencilStateChanged(Component mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        Notify(mask.transform);
    }

    static void Notify(Transform t)
    {
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MaskableGraphic g && Object.IsAlive(g)) g.RecalculateMasking();
        for (int c = 0; c < t.childCount; c++) Notify(t.GetChild(c));
    }

    /// <summary>The nearest canvas above that sorts on its own (overridden or root); its masks are the ones that count.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        Canvas? last = null;
        for (Transform? t = start; t is not null; t = t.parent)
        {
            Canvas? c = t.gameObject.GetComponent<Canvas>();
            if (c is null || !c.isActiveAndEnabled) continue;
            last = c;
            if (c.overrideSorting) break;
        }
        return last?.transform;
    }

    /// <summary>Number of enabled stencil masks on the objects above <paramref name="transform"/>, up to and including <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(transform, stopAfter)) return 0;
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            Mask? mask = t.gameObject.GetComponent<Mask>();
            if (mask is not null && mask.MaskEnabled() && mask.graphic is { } g && g.IsActive()) depth++;
            if (ReferenceEquals(t, stopAfter)) break;
        }
        return depth;
    }
}
