namespace Engine;

/// <summary>Sizes its own rect transform to the minimum or preferred size of its content, per axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    FitMode _horizontalFit;
    FitMode _verticalFit;

    [SerializeField]
    public FitMode horizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit == value) return;
            _horizontalFit = value;
            SetDirty();
        }
    }

    [SerializeField]
    public FitMode verticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit == value) return;
            _verticalFit = value;
            SetDirty();
        }
    }

    RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Main thread, layout rebuild: sets the width.</summary>
    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    /// <summary>Main thread, layout rebuild: sets the height.</summary>
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Main thread: starts fitting.</summary>
    protected override void OnEnable() => SetDirty();

    /// <summary>Main thread: stops fitting; the layout is redone without it.</summary>
    protected override void OnDisable()
    {
        if (IsAttached) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Main thread, when the rectangle changes outside a layout rebuild: fit again.</summary>
    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }
}
