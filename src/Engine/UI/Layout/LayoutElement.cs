namespace Engine;

/// <summary>Overrides the layout sizes of its object (a value below 0 leaves the size to the other elements), or takes it out of layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    bool _ignoreLayout;
    float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;
    int _layoutPriority = 1;

    [SerializeField]
    public bool ignoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }
    [SerializeField]
    public float minWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    [SerializeField]
    public float minHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    [SerializeField]
    public float preferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    [SerializeField]
    public float preferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    [SerializeField]
    public float flexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    [SerializeField]
    public float flexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }
    [SerializeField]
    public int layoutPriority { get => _layoutPriority; set { _layoutPriority = value; SetDirty(); } }

    /// <summary>Main thread, layout rebuild: nothing to compute, the values are set directly.</summary>
    public void CalculateLayoutInputHorizontal() { }

    /// <summary>Main thread, layout rebuild: nothing to compute, the values are set directly.</summary>
    public void CalculateLayoutInputVertical() { }

    void SetDirty()
    {
        if (IsActive() && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Main thread: the overrides start to apply.</summary>
    protected override void OnEnable() => SetDirty();

    /// <summary>Main thread: the overrides stop applying.</summary>
    protected override void OnDisable()
    {
        if (IsAttached && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
