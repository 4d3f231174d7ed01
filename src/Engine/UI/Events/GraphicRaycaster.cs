namespace Engine;

/// <summary>
/// Finds the graphics of its canvas under a screen point: drawn in the last canvas update, raycast targets, not
/// culled, containing the point, and accepted by the masks and canvas groups above them. Hits come front first.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    static readonly List<GraphicRaycaster> s_raycasters = new();
    readonly List<Graphic> _hits = new();
    Canvas? _canvas;

    internal static IReadOnlyList<GraphicRaycaster> All => s_raycasters;

    public Canvas? canvas => _canvas is not null && IsAlive(_canvas) ? _canvas : _canvas = GetComponent<Canvas>();

    /// <summary>The camera screen points go through: none for overlay canvases, else the canvas's camera.</summary>
    public Camera? eventCamera =>
        canvas is not { } c || c.effectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : c.rootCanvas.worldCamera;

    public bool ignoreReversedGraphics { get; set; } = true;

    /// <summary>Main thread: the raycaster joins the event system's raycasts.</summary>
    protected override void OnEnable() => s_raycasters.Add(this);

    /// <summary>Main thread: the raycaster leaves the event system's raycasts.</summary>
    protected override void OnDisable() => s_raycasters.Remove(this);

    /// <summary>Main thread, event dispatch: appends this canvas's hits at the pointer, front first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        Canvas? c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        Camera? camera = eventCamera;
        Vector2 position = eventData.position;
        _hits.Clear();
        foreach (Graphic g in c.sortingCanvas.drawList.Graphics)
        {
            if (!IsAlive(g) || g.depth < 0 || !g.raycastTarget || g.canvasRenderer.cull) continue;
            if (!ReferenceEquals(g.canvas, c)) continue;
            if (!UIScreenPoint.Contains(g.rectTransform, position, camera)) continue;
            if (!g.Raycast(position, camera)) continue;
            _hits.Add(g);
        }
        _hits.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        int order = c.effectiveSortingOrder;
        for (int i = 0; i < _hits.Count; i++)
        {
            Graphic g = _hits[i];
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = camera is null ? 0f : Vector3.Distance(camera.transform.position, g.transform.position),
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = c.sortingLayerID,
                sortingOrder = order,
                screenPosition = position,
                worldPosition = g.transform.position,
            });
        }
        _hits.Clear();
    }
}
