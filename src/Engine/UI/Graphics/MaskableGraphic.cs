namespace Engine;

/// <summary>A graphic that stencil masks and rectangular masks above it can hide parts of (unless <see cref="maskable"/> is off).</summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    bool _maskable = true;
    bool _stencilDirty = true;
    int _stencilValue;
    Material? _maskMaterial;

    /// <summary>Raised on the main thread when the graphic's cull state changes because of a rectangular mask.</summary>
    public UIEvent<bool> onCullStateChanged { get; } = new();

    [SerializeField]
    public bool maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            RecalculateMasking();
        }
    }

    internal override bool IsClippedByRectMasks => _maskable;

    /// <summary>Stencil depth the graphic is drawn at: the number of stencil masks above it.</summary>
    internal int StencilValue => _stencilValue;

    /// <summary>Main thread, canvas update: inside stencil masks, draw only where all of them have drawn.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (_stencilDirty)
        {
            _stencilValue = _maskable ? MaskUtilities.GetStencilDepth(transform, MaskUtilities.FindRootSortOverrideCanvas(transform)) : 0;
            _stencilDirty = false;
        }
        Mask? ownMask = GetComponent<Mask>();
        bool isMaskingGraphic = ownMask is not null && ownMask.MaskEnabled();
        if (_stencilValue <= 0 || isMaskingGraphic)
        {
            StencilMaterial.Remove(_maskMaterial);
            _maskMaterial = null;
            return baseMaterial;
        }
        int bits = (1 << _stencilValue) - 1;
        Material variant = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
        StencilMaterial.Remove(_maskMaterial);
        _maskMaterial = variant;
        return variant;
    }

    /// <summary>Main thread: the masks above changed; the stencil material is picked again in the next rebuild.</summary>
    public virtual void RecalculateMasking()
    {
        _stencilDirty = true;
        SetMaterialDirty();
    }

    internal void SetCulled(bool culled)
    {
        if (canvasRenderer.cull == culled) return;
        canvasRenderer.cull = culled;
        onCullStateChanged.Invoke(culled);
    }

    /// <summary>Main thread: the graphic starts to draw and finds its masks.</summary>
    protected override void OnEnable()
    {
        _stencilDirty = true;
        base.OnEnable();
    }

    /// <summary>Main thread: the graphic stops drawing and gives back its stencil material.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        _stencilDirty = true;
        StencilMaterial.Remove(_maskMaterial);
        _maskMaterial = null;
    }

    /// <summary>Main thread, on reparenting: other masks may be above now.</summary>
    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        RecalculateMasking();
    }

    /// <summary>Main thread: a canvas above changed, which changes where mask counting stops.</summary>
    protected internal override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        _stencilDirty = true;
    }
}
