/*
 * Turns the sizes children ask for into totals for the group, then turns the group's actual size
 * back into child sizes and positions. CalcAlongAxis has to run first on an axis, because
 * SetChildrenAlongAxis reads the totals it stored when it works along the main axis. Both walk
 * rectChildren, which the base class refills in its horizontal calculation, and both take a
 * child's figures from GetChildSizes, so measuring and placing agree.
 */
namespace Engine;

/// <summary>
/// Lays children out in a row or column with <see cref="spacing"/>: along the main axis sizes go from minimum
/// toward preferred as space allows, then leftover space is shared by flexible size; across, each child fills
/// the inner size within its own limits. Without size control a child keeps its size and only moves.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _childForceExpandWidth = true;
    bool _childForceExpandHeight = true;
    bool _childControlWidth = true;
    bool _childControlHeight = true;

    [SerializeField]
    public float spacing
    {
        get => _spacing;
        set { _spacing = value; SetDirty(); }
    }

    [SerializeField]
    public bool childForceExpandWidth
    {
        get => _childForceExpandWidth;
        set { _childForceExpandWidth = value; SetDirty(); }
    }

    [SerializeField]
    public bool childForceExpandHeight
    {
        get => _childForceExpandHeight;
        set { _childForceExpandHeight = value; SetDirty(); }
    }

    [SerializeField]
    public bool childControlWidth
    {
        get => _childControlWidth;
        set { _childControlWidth = value; SetDirty(); }
    }

    [SerializeField]
    public bool childControlHeight
    {
        get => _childControlHeight;
        set { _childControlHeight = value; SetDirty(); }
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis runs across the line of children: a row (isVertical false) on axis 1,
        // or a column on axis 0. Sizes then combine by maximum instead of by sum.
        bool across = isVertical ^ (axis == 1);
        foreach (RectTransform child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added one gap per child, but n children have only n - 1 gaps. With no children
        // nothing was added, so the padding alone remains.
        if (!across && rectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        if (across)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (RectTransform child in rectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child may grow to the group's size, so it fills the inner space; any
                // other stops at its preferred size. With size 100, padding 20, min 20 and
                // preferred 50, the result is 80 or 50.
                float required = Mathf.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.sizeDelta[axis]) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With no flexible child to take the surplus, the whole block shifts by the alignment;
            // padding comes off first because GetStartOffset adds it again. Otherwise size 300,
            // preferred total 210 and flexible total 3 give 30 units per flexible share.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minToPreferred = 0f;
        // Totals of 100 and 200 in a size of 150 give 0.5, halfway for each child. Below the
        // minimum total the factor stays 0, so children keep their minimum and run past the group.
        // The test avoids dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minToPreferred = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        foreach (RectTransform child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = Mathf.Lerp(min, preferred, minToPreferred) + flexible * flexibleMultiplier;
            // Without size control, childSize is only the slot: a child 100 wide in a slot of 130,
            // centred, shifts by 15, and the next child still starts after the slot.
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.sizeDelta[axis]) * alignment);
            pos += childSize + _spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises a smaller flexible size to 1 but keeps a larger one. Children without size
        // control get it too: their slots grow while they do not.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
