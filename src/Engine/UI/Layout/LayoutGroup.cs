namespace Engine;

/// <summary>
/// Base of layout groups: collects the active children that take part (not ignoring layout), offers its own
/// layout sizes to its parent and places children inside its padding according to <see cref="childAlignment"/>.
/// Children are anchored to the group's top-left corner while it drives them.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    RectOffset _padding = new();
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    readonly List<RectTransform> _rectChildren = new();
    Vector2 _totalMinSize = Vector2.zero;
    Vector2 _totalPreferredSize = Vector2.zero;
    Vector2 _totalFlexibleSize = Vector2.zero;

    [SerializeField]
    public RectOffset padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    [SerializeField]
    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set
        {
            if (_childAlignment == value) return;
            _childAlignment = value;
            SetDirty();
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual float minWidth => _totalMinSize.x;
    public virtual float preferredWidth => _totalPreferredSize.x;
    public virtual float flexibleWidth => _totalFlexibleSize.x;
    public virtual float minHeight => _totalMinSize.y;
    public virtual float preferredHeight => _totalPreferredSize.y;
    public virtual float flexibleHeight => _totalFlexibleSize.y;
    public virtual int layoutPriority => 0;

    /// <summary>Main thread, layout rebuild: gathers the children that take part.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            if (Ignores(child)) continue;
            _rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => _totalMinSize[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferredSize[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexibleSize[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMinSize[axis] = totalMin;
        _totalPreferredSize[axis] = totalPreferred;
        _totalFlexibleSize[axis] = totalFlexible;
    }

    /// <summary>Offset from the group's start edge where content of the given size begins, following the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float surplus = rectTransform.rect.size[axis] - requiredSpace;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge with the given size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Places a child <paramref name="pos"/> from the group's left or top edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, rect.sizeDelta[axis]);

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    static bool Ignores(RectTransform child)
    {
        var components = child.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutIgnorer ignorer && (components[i] is not Behaviour b || b.isActiveAndEnabled) && ignorer.ignoreLayout) return true;
        return false;
    }

    /// <summary>Main thread: the group starts to drive its children.</summary>
    protected override void OnEnable() => SetDirty();

    /// <summary>Main thread: the group stops; the layout above is redone without it.</summary>
    protected override void OnDisable()
    {
        if (IsAttached) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Main thread, when its rectangle changes: children are placed again.</summary>
    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }

    /// <summary>Main thread: a child was added or removed.</summary>
    internal void OnTransformChildrenChanged() => SetDirty();
}
