namespace Engine;

/// <summary>
/// A transform for UI: a rectangle placed by anchors (fractions of the parent rectangle), a pivot (fraction of
/// its own rectangle), an anchored position (the pivot relative to the anchor point) and a size delta (the size
/// beyond what the anchors span). Under a parent RectTransform the anchored position is what stays put: when the
/// parent's rectangle changes or the object is reparented, the local position follows. A RectTransform without
/// a RectTransform parent takes its size from the size delta and its anchored position equals its local x, y.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100f, 100f);
    // Kept current by every change that can move it, so reading it never walks the parent chain.
    Rect _rect;

    public RectTransform() => _rect = ComputeRect(Rect.zero);

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(value, _anchorMax, _pivot, _sizeDelta);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(_anchorMin, value, _pivot, _sizeDelta);
    }

    /// <summary>The point of the rectangle it turns and scales about, as a fraction of its size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => ChangeLayout(_anchorMin, _anchorMax, value, _sizeDelta);
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => ChangeLayout(_anchorMin, _anchorMax, _pivot, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Vector3 local = localPosition;
            Vector2 reference = AnchorReference(ParentRect());
            return new Vector2(local.x - reference.x, local.y - reference.y);
        }
        set
        {
            Vector2 reference = AnchorReference(ParentRect());
            localPosition = new Vector3(reference.x + value.x, reference.y + value.y, localPosition.z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get
        {
            Vector2 a = anchoredPosition;
            return new Vector3(a.x, a.y, localPosition.z);
        }
        set
        {
            Vector2 reference = AnchorReference(ParentRect());
            localPosition = new Vector3(reference.x + value.x, reference.y + value.y, value.z);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect => _rect;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get
        {
            Vector2 a = anchoredPosition;
            return new Vector2(a.x - _sizeDelta.x * _pivot.x, a.y - _sizeDelta.y * _pivot.y);
        }
        set
        {
            Vector2 offset = value - offsetMin;
            Vector2 a = anchoredPosition;
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = a + Vector2.Scale(offset, Vector2.one - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get
        {
            Vector2 a = anchoredPosition;
            return new Vector2(a.x + _sizeDelta.x * (1f - _pivot.x), a.y + _sizeDelta.y * (1f - _pivot.y));
        }
        set
        {
            Vector2 offset = value - offsetMax;
            Vector2 a = anchoredPosition;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = a + Vector2.Scale(offset, _pivot);
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        ArgumentNullException.ThrowIfNull(fourCornersArray);
        if (fourCornersArray.Length < 4) throw new ArgumentException("needs room for four corners", nameof(fourCornersArray));
        Rect r = _rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        GetLocalCorners(fourCornersArray);
        Matrix4x4 toWorld = localToWorldMatrix;
        for (int i = 0; i < 4; i++) fourCornersArray[i] = toWorld.MultiplyPoint3x4(fourCornersArray[i]);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 delta = _sizeDelta;
        delta[i] = size - ParentRect().size[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = delta;
    }

    /// <summary>Anchors to one parent edge and places the rectangle <paramref name="inset"/> from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int i = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool fromEnd = edge is Edge.Top or Edge.Right;
        float anchor = fromEnd ? 1f : 0f;
        Vector2 min = _anchorMin, max = _anchorMax, delta = _sizeDelta;
        min[i] = anchor;
        max[i] = anchor;
        delta[i] = size;
        ChangeLayout(min, max, _pivot, delta);
        Vector2 a = anchoredPosition;
        a[i] = fromEnd ? -inset - size * (1f - _pivot[i]) : inset + size * _pivot[i];
        anchoredPosition = a;
    }

    internal override void OnParentChanged(Transform? oldParent)
    {
        base.OnParentChanged(oldParent);
        ParentRectChanged(oldParent is RectTransform old ? old._rect : Rect.zero);
        UIHierarchy.ParentChanged(this, oldParent);
    }

    /// <summary>Recomputes the cached rectangle after this took over from a plain transform.</summary>
    internal void RefreshRect() => _rect = ComputeRect(ParentRect());

    Rect ParentRect() => parent is RectTransform p ? p._rect : Rect.zero;

    /// <summary>The point in the parent's space that the anchored position is measured from.</summary>
    Vector2 AnchorReference(Rect parentRect) => new(
        parentRect.x + parentRect.width * (_anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x),
        parentRect.y + parentRect.height * (_anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y));

    Rect ComputeRect(Rect parentRect)
    {
        float w = parentRect.width * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x;
        float h = parentRect.height * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y;
        return new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
    }

    void ChangeLayout(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot, Vector2 newSizeDelta)
    {
        Vector2 anchored = anchoredPosition;
        Rect oldRect = _rect;
        _anchorMin = newAnchorMin;
        _anchorMax = newAnchorMax;
        _pivot = newPivot;
        _sizeDelta = newSizeDelta;
        anchoredPosition = anchored;
        _rect = ComputeRect(ParentRect());
        if (_rect != oldRect) RectChanged(oldRect);
    }

    void ParentRectChanged(Rect oldParentRect)
    {
        Rect newParentRect = ParentRect();
        Vector2 shift = AnchorReference(newParentRect) - AnchorReference(oldParentRect);
        if (shift.x != 0f || shift.y != 0f) localPosition += new Vector3(shift.x, shift.y, 0f);
        Rect oldRect = _rect;
        _rect = ComputeRect(newParentRect);
        if (_rect != oldRect) RectChanged(oldRect);
    }

    void RectChanged(Rect oldRect)
    {
        PushRectToChildren(oldRect);
        UIHierarchy.RectChanged(this);
    }

    void PushRectToChildren(Rect oldRect)
    {
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform child) child.ParentRectChanged(oldRect);
    }
}
