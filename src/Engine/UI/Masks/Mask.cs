namespace Engine;

/// <summary>
/// A stencil mask: the graphic on the same object writes the stencil buffer (drawn or, without
/// <see cref="showMaskGraphic"/>, invisible), the graphics below it draw only where it did, and after them the
/// mask's mesh is drawn again with an unmask material that undoes its stencil writes. Pointer hits below it count
/// only inside its rectangle. Subclasses can replace the material step (<see cref="GetModifiedMaterial"/>).
/// </summary>
public class Mask : UIBehaviour, ICanvasRaycastFilter, IMaterialModifier
{
    const int MaxDepth = 8;

    bool _showMaskGraphic = true;
    Graphic? _graphic;
    Material? _maskMaterial;
    Material? _unmaskMaterial;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Whether the mask's own graphic is visible (it writes the stencil either way).</summary>
    [SerializeField]
    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            graphic?.SetMaterialDirty();
        }
    }

    public Graphic? graphic => _graphic is not null && IsAlive(_graphic) ? _graphic : _graphic = GetComponent<Graphic>();

    /// <summary>Masking happens only while the mask is active and has a graphic.</summary>
    public virtual bool MaskEnabled() => IsActive() && graphic is not null;

    /// <summary>Main thread, event dispatch: hits count only inside the mask's rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || UIScreenPoint.Contains(rectTransform, sp, eventCamera);

    /// <summary>
    /// Main thread, canvas update: the mask graphic's stencil variant. At depth 0 it writes 1 everywhere it draws;
    /// deeper masks write their own bit where all masks above have drawn. The unmask variant becomes the pop material.
    /// </summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled()) return baseMaterial;
        Transform? root = MaskUtilities.FindRootSortOverrideCanvas(transform);
        int depth = MaskUtilities.GetStencilDepth(transform, root);
        if (depth >= MaxDepth)
        {
            Debug.LogWarning($"Mask '{name}' is nested {depth} deep; stencil masks support {MaxDepth} levels.", this);
            return baseMaterial;
        }
        ColorWriteMask colors = _showMaskGraphic ? ColorWriteMask.All : 0;
        int bit = 1 << depth;
        Material mask, unmask;
        if (depth == 0)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colors);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, 0);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colors, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, 0, bit - 1, bit | (bit - 1));
        }
        StencilMaterial.Remove(_maskMaterial);
        _maskMaterial = mask;
        StencilMaterial.Remove(_unmaskMaterial);
        _unmaskMaterial = unmask;
        CanvasRenderer renderer = graphic!.canvasRenderer;
        renderer.popMaterialCount = 1;
        renderer.SetPopMaterial(unmask, 0);
        return mask;
    }

    /// <summary>Main thread: the mask starts to apply.</summary>
    protected override void OnEnable()
    {
        if (graphic is { } g)
        {
            g.canvasRenderer.hasPopInstruction = true;
            g.SetMaterialDirty();
        }
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    /// <summary>Main thread: the mask stops applying; its stencil materials are released.</summary>
    protected override void OnDisable()
    {
        if (graphic is { } g)
        {
            g.SetMaterialDirty();
            g.canvasRenderer.hasPopInstruction = false;
            g.canvasRenderer.popMaterialCount = 0;
        }
        StencilMaterial.Remove(_maskMaterial);
        _maskMaterial = null;
        StencilMaterial.Remove(_unmaskMaterial);
        _unmaskMaterial = null;
        MaskUtilities.NotifyStencilStateChanged(this);
    }
}
