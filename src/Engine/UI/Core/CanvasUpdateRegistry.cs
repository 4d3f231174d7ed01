namespace Engine;

/// <summary>
/// The two pending-rebuild queues of the UI: elements waiting for a layout rebuild and elements waiting for a
/// graphic rebuild. Both are worked off once per frame in the canvas update, which runs on the main thread right
/// after LateUpdate (before rendering): screen-space canvases adapt to the screen, layouts rebuild, then graphics,
/// then every canvas builds its draw list.
/// </summary>
public static class CanvasUpdateRegistry
{
    static readonly List<ICanvasElement> s_layoutQueue = new();
    static readonly List<ICanvasElement> s_graphicQueue = new();
    static readonly HashSet<ICanvasElement> s_layoutSet = new(ReferenceEqualityComparer.Instance);
    static readonly HashSet<ICanvasElement> s_graphicSet = new(ReferenceEqualityComparer.Instance);
    static readonly List<ICanvasElement> s_working = new();
    static bool s_hooked;
    static bool s_performing;

    /// <summary>Live view of the elements waiting for a layout rebuild (not a copy).</summary>
    public static IReadOnlyList<ICanvasElement> layoutRebuildQueue => s_layoutQueue;

    /// <summary>Live view of the elements waiting for a graphic rebuild (not a copy).</summary>
    public static IReadOnlyList<ICanvasElement> graphicRebuildQueue => s_graphicQueue;

    /// <summary>True while the queues are being worked off.</summary>
    public static bool IsRebuildingLayout() => s_performing;

    public static bool IsRebuildingGraphics() => s_performing;

    /// <summary>Queues a layout rebuild; false when the element is already queued.</summary>
    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        EnsureHooked();
        if (!s_layoutSet.Add(element)) return false;
        s_layoutQueue.Add(element);
        return true;
    }

    /// <summary>Queues a graphic rebuild; false when the element is already queued.</summary>
    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        EnsureHooked();
        if (!s_graphicSet.Add(element)) return false;
        s_graphicQueue.Add(element);
        return true;
    }

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (s_layoutSet.Remove(element)) s_layoutQueue.Remove(element);
        if (s_graphicSet.Remove(element)) s_graphicQueue.Remove(element);
    }

    internal static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        FrameLoop.AddHook(FramePhase.LateUpdate, PerformUpdate);
    }

    /// <summary>Main thread, canvas update after LateUpdate (or <see cref="Canvas.ForceUpdateCanvases"/>): works off both queues and builds the draw lists.</summary>
    internal static void PerformUpdate()
    {
        if (s_performing) return;
        s_performing = true;
        try
        {
            Canvas.AdaptRootCanvases();
            RunQueue(s_layoutQueue, s_layoutSet, CanvasUpdate.Prelayout, CanvasUpdate.PostLayout, layout: true);
            RunQueue(s_graphicQueue, s_graphicSet, CanvasUpdate.PreRender, CanvasUpdate.LatePreRender, layout: false);
            Canvas.BuildDrawLists();
            Canvas.RaiseWillRenderCanvases();
        }
        finally { s_performing = false; }
    }

    static void RunQueue(List<ICanvasElement> queue, HashSet<ICanvasElement> set, CanvasUpdate first, CanvasUpdate last, bool layout)
    {
        // Elements queued while this runs wait for the next update; parents rebuild before children.
        s_working.Clear();
        foreach (ICanvasElement e in queue)
        {
            if (!e.IsDestroyed()) s_working.Add(e);
            else if (e is LayoutRebuilder gone) gone.LayoutComplete();
        }
        queue.Clear();
        set.Clear();
        if (layout) s_working.Sort(static (a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));
        for (CanvasUpdate step = first; step <= last; step++)
            foreach (ICanvasElement e in s_working)
            {
                if (e.IsDestroyed()) continue;
                try { e.Rebuild(step); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        foreach (ICanvasElement e in s_working)
        {
            if (e.IsDestroyed()) continue;
            if (layout) e.LayoutComplete();
            else e.GraphicUpdateComplete();
        }
        s_working.Clear();
    }

    static int Depth(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.parent; p is not null; p = p.parent) depth++;
        return depth;
    }
}
