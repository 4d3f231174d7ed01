using Engine;
using Velstra;

/// <summary>Sorting orders of UI canvases and of 3D content, for the scripts.</summary>
public static class UIDepth
{
    /// <summary>UI: the object gets its own overriding canvas (and raycaster) at <paramref name="order"/>; otherwise every renderer of the active subtree.</summary>
    public static void SetOrderIndex(GameObject? obj, bool isUI, int order)
    {
        if (UIHelp.CheckNil(obj)) return;
        if (isUI)
        {
            Canvas canvas = obj!.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
            if (obj.GetComponent<GraphicRaycaster>() is null) obj.AddComponent<GraphicRaycaster>();
            canvas.overrideSorting = true;
            canvas.sortingOrder = order;
            return;
        }
        foreach (Renderer r in obj!.GetComponentsInChildren<Renderer>()) r.sortingOrder = order;
    }

    public static void SetOrderIndex(Transform? obj, bool isUI, int order) => SetOrderIndex(UIHelp.CheckNil(obj) ? null : obj!.gameObject, isUI, order);

    /// <summary>UI: the object's canvas order (0 without a canvas); otherwise the first renderer's of the active subtree (0 without one).</summary>
    public static int GetOrderIndex(GameObject? obj, bool isUI)
    {
        if (UIHelp.CheckNil(obj)) return 0;
        if (isUI) return obj!.GetComponent<Canvas>()?.sortingOrder ?? 0;
        return obj!.GetComponentInChildren<Renderer>()?.sortingOrder ?? 0;
    }

    public static int GetOrderIndex(Transform? obj, bool isUI) => GetOrderIndex(UIHelp.CheckNil(obj) ? null : obj!.gameObject, isUI);

    /// <summary>The nearest transform at or above the object that has a canvas, and that canvas's order; null and 0 when none has.</summary>
    public static void GetParentOrderIndex(Transform? obj, out Transform? parent, out int order)
    {
        for (Transform? t = UIHelp.CheckNil(obj) ? null : obj; t is not null; t = t.parent)
        {
            if (t.GetComponent<Canvas>() is { } canvas)
            {
                parent = t;
                order = canvas.sortingOrder;
                return;
            }
        }
        parent = null;
        order = 0;
    }

    public static void GetParentOrderIndex(GameObject? obj, out Transform? parent, out int order) =>
        GetParentOrderIndex(UIHelp.CheckNil(obj) ? null : obj!.transform, out parent, out order);
}
