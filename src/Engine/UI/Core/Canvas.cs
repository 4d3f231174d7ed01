namespace Engine;

/// <summary>
/// The root of a piece of UI. A root canvas, or a nested one with <see cref="overrideSorting"/>, is a sorting
/// canvas: it draws its subtree (up to nested sorting canvases) as one <see cref="drawList"/>, ordered with the
/// other sorting canvases by <see cref="sortingOrder"/>. A screen-space overlay root canvas covers the screen: its
/// world units are screen pixels (origin bottom-left) and its size is the screen divided by <see cref="scaleFactor"/>.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    static readonly List<Canvas> s_enabled = new();
    static readonly List<Canvas> s_sorted = new();
    static int s_enableCounter;

    RenderMode _renderMode;
    int _sortingOrder;
    bool _overrideSorting;
    float _scaleFactor = 1f;
    int _enableOrder;
    internal readonly CanvasDrawList DrawListStorage = new();

    /// <summary>Raised on the main thread at the end of each canvas update, after the draw lists are built.</summary>
    public static event Action? willRenderCanvases;

    [SerializeField]
    public RenderMode renderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            UIHierarchy.CanvasHierarchyChanged(transform);
        }
    }

    /// <summary>Draw order among sorting canvases: higher draws later (on top) and is hit first.</summary>
    [SerializeField]
    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas that sorts on its own instead of drawing as part of its parent canvas.</summary>
    [SerializeField]
    public bool overrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            if (IsAttached) UIHierarchy.CanvasHierarchyChanged(transform);
        }
    }

    [SerializeField]
    public string sortingLayerName { get; set; } = "Default";

    public int sortingLayerID { get; set; }

    /// <summary>The camera a camera-mode or world-space canvas is drawn and hit through; null for overlays.</summary>
    [SerializeField]
    public Camera? worldCamera { get; set; }

    /// <summary>Distance of a camera-mode canvas from its camera.</summary>
    [SerializeField]
    public float planeDistance { get; set; } = 100f;

    [SerializeField]
    public bool pixelPerfect { get; set; }

    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit of a screen-space root canvas, set by its <see cref="CanvasScaler"/>.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            if (value <= 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a scale factor must be above 0");
            _scaleFactor = value;
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? p = ParentCanvas(); p is not null; p = p.ParentCanvas()) root = p;
            return root;
        }
    }

    /// <summary>Root canvases and overridden nested ones sort and draw on their own.</summary>
    public bool isSortingCanvas => _overrideSorting || isRootCanvas;

    /// <summary>The render mode of the root canvas, which decides how all canvases below it are placed.</summary>
    public RenderMode effectiveRenderMode => rootCanvas._renderMode;

    /// <summary>The nearest sorting canvas at or above this one: the canvas whose draw list holds this canvas's graphics.</summary>
    public Canvas sortingCanvas
    {
        get
        {
            Canvas c = this;
            while (!c.isSortingCanvas) c = c.ParentCanvas()!;
            return c;
        }
    }

    /// <summary>The sorting order that decides where this canvas's graphics draw: its own when sorting, else its sorting canvas's.</summary>
    public int effectiveSortingOrder => sortingCanvas._sortingOrder;

    /// <summary>Screen rectangle of a screen-space root canvas in pixels.</summary>
    public Rect pixelRect => new(0f, 0f, Screen.width, Screen.height);

    /// <summary>The commands and batches of the last canvas update; only sorting canvases have entries.</summary>
    public CanvasDrawList drawList => DrawListStorage;

    /// <summary>Position of this sorting canvas in the last canvas update's draw order (0 first), -1 when not drawn.</summary>
    public int renderOrder { get; private set; } = -1;

    /// <summary>Sorting canvases of the last canvas update in draw order: back to front.</summary>
    public static IReadOnlyList<Canvas> canvasesInDrawOrder => s_sorted;

    /// <summary>Runs the canvas update now: layouts and graphics rebuild and the draw lists are built.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    /// <summary>Main thread: adds the canvas to the update.</summary>
    protected override void OnEnable()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
        _enableOrder = ++s_enableCounter;
        s_enabled.Add(this);
        CanvasUpdateRegistry.EnsureHooked();
        UIHierarchy.CanvasHierarchyChanged(transform);
    }

    /// <summary>Main thread: takes the canvas out of the update.</summary>
    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        s_sorted.Remove(this);
        renderOrder = -1;
        DrawListStorage.Clear();
        UIHierarchy.CanvasHierarchyChanged(transform);
    }

    internal Canvas? ParentCanvas()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            Canvas? c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Canvas update: screen-space root canvases take the screen's size at their scale factor.</summary>
    internal static void AdaptRootCanvases()
    {
        for (int i = 0; i < s_enabled.Count; i++)
        {
            Canvas c = s_enabled[i];
            if (!IsAlive(c) || !c.isRootCanvas || c._renderMode == RenderMode.WorldSpace) continue;
            CanvasScaler? scaler = c.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.isActiveAndEnabled) scaler.Apply(c);
            if (c._renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera is { } camera && IsAlive(camera)) c.FitCamera(camera);
            else c.FitScreen();
        }
    }

    /// <summary>A camera-mode canvas faces its camera at the plane distance and fills its view there.</summary>
    void FitCamera(Camera camera)
    {
        var rt = (RectTransform)transform;
        float s = _scaleFactor;
        Vector2 size = new(Screen.width / s, Screen.height / s);
        float distance = planeDistance;
        float viewHeight = camera.orthographic ? 2f * camera.orthographicSize : 2f * distance * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float unit = size.y > 0f ? viewHeight / size.y : 1f;
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero) rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var scale = new Vector3(unit, unit, unit);
        if (rt.localScale != scale) rt.localScale = scale;
        Transform eye = camera.transform;
        Vector3 position = eye.position + eye.forward * distance;
        if (rt.position != position) rt.position = position;
        if (rt.rotation != eye.rotation) rt.rotation = eye.rotation;
    }

    void FitScreen()
    {
        var rt = (RectTransform)transform;
        float s = _scaleFactor;
        Vector2 size = new(Screen.width / s, Screen.height / s);
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero) rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var scale = new Vector3(s, s, 1f);
        if (rt.localScale != scale) rt.localScale = scale;
        var position = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (rt.position != position) rt.position = position;
        if (rt.rotation != Quaternion.identity) rt.rotation = Quaternion.identity;
    }

    /// <summary>Canvas update: every sorting canvas lists what it draws, then the canvases are put in draw order.</summary>
    internal static void BuildDrawLists()
    {
        s_sorted.Clear();
        for (int i = s_enabled.Count - 1; i >= 0; i--)
            if (!IsAlive(s_enabled[i])) s_enabled.RemoveAt(i);
        foreach (Canvas c in s_enabled)
        {
            c.renderOrder = -1;
            if (!c.isActiveAndEnabled || !c.isSortingCanvas) continue;
            c.DrawListStorage.Build(c);
            s_sorted.Add(c);
        }
        s_sorted.Sort(CompareDrawOrder);
        for (int i = 0; i < s_sorted.Count; i++) s_sorted[i].renderOrder = i;
    }

    internal static void RaiseWillRenderCanvases() => willRenderCanvases?.Invoke();

    /// <summary>Back to front: world and camera canvases before overlays, then by sorting order, then by age.</summary>
    static int CompareDrawOrder(Canvas a, Canvas b)
    {
        int overlayA = a.effectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        int overlayB = b.effectiveRenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (overlayA != overlayB) return overlayA.CompareTo(overlayB);
        if (a._sortingOrder != b._sortingOrder) return a._sortingOrder.CompareTo(b._sortingOrder);
        return a._enableOrder.CompareTo(b._enableOrder);
    }
}
