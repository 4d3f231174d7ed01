namespace Engine;

/// <summary>
/// Base of everything a canvas draws. Changing what it shows marks it dirty (<see cref="SetVerticesDirty"/>,
/// <see cref="SetMaterialDirty"/>, <see cref="SetLayoutDirty"/>); the canvas update after LateUpdate then
/// rebuilds it once: <see cref="OnPopulateMesh"/> builds the mesh, the mesh effects on the object change it,
/// and the result goes to the object's <see cref="CanvasRenderer"/>.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    static Material? s_defaultGraphicMaterial;
    static readonly VertexHelper s_vertexHelper = new();
    static readonly List<Component> s_components = new();

    Color _color = Color.white;
    Material? _material;
    bool _raycastTarget = true;
    Canvas? _canvas;
    bool _canvasKnown;
    CanvasRenderer? _canvasRenderer;
    bool _verticesDirty;
    bool _materialDirty;
    Action? _onDirtyVertices;

    /// <summary>The shared default material for UI graphics (shader "UI/Default").</summary>
    public static Material defaultGraphicMaterial => s_defaultGraphicMaterial ??= new Material("UI/Default") { name = "Default UI Material" };

    [SerializeField]
    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer hits on the graphic count.</summary>
    [SerializeField]
    public virtual bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material set on the graphic, or <see cref="defaultMaterial"/>.</summary>
    public virtual Material material
    {
        get => _material ?? defaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material as stored: null stands for the default material.</summary>
    [SerializeField]
    Material? m_Material
    {
        get => _material;
        set => material = value!;
    }

    /// <summary>The material after the material modifiers on the object (masks) had their say.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            Material m = material;
            if (!IsAttached) return m;
            s_components.Clear();
            foreach (Component c in gameObject.Components) s_components.Add(c);
            foreach (Component c in s_components)
                if (c is IMaterialModifier modifier && (c is not Behaviour b || b.isActiveAndEnabled)) m = modifier.GetModifiedMaterial(m);
            s_components.Clear();
            return m;
        }
    }

    /// <summary>The texture the mesh samples; null draws white.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>Place in its canvas's draw order from the last canvas update; -1 when it was not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas at or above the graphic's object.</summary>
    public Canvas? canvas
    {
        get
        {
            if (!_canvasKnown)
            {
                _canvas = FindCanvas();
                _canvasKnown = true;
            }
            return _canvas is not null && IsAlive(_canvas) ? _canvas : null;
        }
    }

    public CanvasRenderer canvasRenderer
    {
        get
        {
            if (_canvasRenderer is null || !IsAlive(_canvasRenderer))
                _canvasRenderer = gameObject.GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();
            return _canvasRenderer;
        }
    }

    /// <summary>Pixels per canvas unit: text rasterises at this scale.</summary>
    public float pixelsPerUnit => canvas is { } c ? c.scaleFactor : 1f;

    /// <summary>Whether rectangular masks above clip this graphic.</summary>
    internal virtual bool IsClippedByRectMasks => true;

    /// <summary>True when a rebuild is waiting for new vertices.</summary>
    internal bool VerticesDirty => _verticesDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        _verticesDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        _onDirtyVertices?.Invoke();
    }

    /// <summary>Calls <paramref name="action"/> on the main thread each time the graphic's vertices are marked dirty.</summary>
    public void RegisterDirtyVerticesCallback(Action action) => _onDirtyVertices += action;

    public void UnregisterDirtyVerticesCallback(Action action) => _onDirtyVertices -= action;

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    /// <summary>Main thread, canvas update: rebuilds what is dirty.</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender || !IsActive()) return;
        if (_verticesDirty)
        {
            _verticesDirty = false;
            UpdateGeometry();
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            UpdateMaterial();
        }
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    /// <summary>Main thread, canvas update: builds the mesh and hands it to the canvas renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        VertexHelper vh = s_vertexHelper;
        vh.Clear();
        if (rectTransform.rect.width >= 0f && rectTransform.rect.height >= 0f) OnPopulateMesh(vh);
        s_components.Clear();
        foreach (Component c in gameObject.Components) s_components.Add(c);
        foreach (Component c in s_components)
            if (c is IMeshModifier modifier && (c is not Behaviour b || b.isActiveAndEnabled)) modifier.ModifyMesh(vh);
        s_components.Clear();
        vh.FillMesh(canvasRenderer);
    }

    /// <summary>Main thread, canvas update: hands the material and texture to the canvas renderer.</summary>
    protected virtual void UpdateMaterial() => canvasRenderer.SetMaterial(materialForRendering, mainTexture);

    /// <summary>Main thread, canvas update: fills <paramref name="vh"/> with the graphic's mesh; the default is its rectangle in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Sizes the rect transform to the natural size of what it shows, where that means something.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// Main thread, event dispatch: whether a hit at <paramref name="sp"/> (already inside the rectangle) counts:
    /// every raycast filter at and above the object must accept it and no canvas group may block it.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var components = t.gameObject.Components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is Canvas canvasHere && canvasHere.isActiveAndEnabled && canvasHere.overrideSorting) stop = true;
                if (c is CanvasGroup group && group.isActiveAndEnabled)
                {
                    if (!group.blocksRaycasts) return false;
                    if (group.ignoreParentGroups) stop = true;
                }
                if (c is ICanvasRaycastFilter filter && (c is not Behaviour b || b.isActiveAndEnabled) && !filter.IsRaycastLocationValid(sp, eventCamera))
                    return false;
            }
            if (stop) return true;
        }
        return true;
    }

    /// <summary>Tweens the canvas renderer's tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, useRGB: true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!IsAttached) return;
        Color start = canvasRenderer.GetColor();
        Color target = new(useRGB ? targetColor.r : start.r, useRGB ? targetColor.g : start.g, useRGB ? targetColor.b : start.b,
            useAlpha ? targetColor.a : start.a);
        ColorTweens.Start(canvasRenderer, start, target, duration, ignoreTimeScale);
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Color c = canvasRenderer.GetColor();
        c.a = alpha;
        CrossFadeColor(c, duration, ignoreTimeScale, useAlpha: true, useRGB: false);
    }

    /// <summary>Main thread: the graphic starts to draw.</summary>
    protected override void OnEnable()
    {
        _canvasKnown = false;
        _ = canvasRenderer;
        SetAllDirty();
    }

    /// <summary>Main thread: the graphic stops drawing; its mesh is cleared.</summary>
    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (_canvasRenderer is not null && IsAlive(_canvasRenderer)) _canvasRenderer.Clear();
        if (IsAttached && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        depth = -1;
    }

    /// <summary>Main thread: the graphic is going away.</summary>
    protected override void OnDestroy() => CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);

    /// <summary>Main thread, when the rectangle changes: the mesh follows the new size.</summary>
    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>Main thread, on reparenting: the canvas may be another one now.</summary>
    protected internal override void OnTransformParentChanged()
    {
        _canvasKnown = false;
        SetAllDirty();
    }

    /// <summary>Main thread: a canvas above appeared or went away.</summary>
    protected internal override void OnCanvasHierarchyChanged()
    {
        _canvasKnown = false;
        SetMaterialDirty();
    }

    /// <summary>Canvas update: the draw list knows the nearest canvas for free.</summary>
    internal void SetCanvasFromDrawList(Canvas nearest)
    {
        _canvas = nearest;
        _canvasKnown = true;
    }

    Canvas? FindCanvas()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            Canvas? c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    bool ICanvasElement.IsDestroyed() => IsDestroyed();

    Transform ICanvasElement.transform => transform;
}
