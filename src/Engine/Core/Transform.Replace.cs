namespace Engine;

public partial class Transform
{
    /// <summary>
    /// Puts <paramref name="replacement"/> in this transform's place: the same slot among the parent's children,
    /// the same children and local values. This transform is left detached and empty.
    /// </summary>
    internal void HandOverTo(RectTransform replacement)
    {
        replacement._localPosition = _localPosition;
        replacement._localRotation = _localRotation;
        replacement._localScale = _localScale;
        replacement._localEulerHint = _localEulerHint;
        replacement._hasEulerHint = _hasEulerHint;
        if (parent is not null)
        {
            parent._children[parent._children.IndexOf(this)] = replacement;
            replacement._parent = _parent;
            _parent = null;
        }
        replacement.RefreshRect();
        foreach (Transform child in _children)
        {
            child._parent = replacement;
            replacement._children.Add(child);
            child.OnParentChanged(this);
        }
        _children.Clear();
    }
}
