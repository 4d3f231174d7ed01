using System.Collections;

namespace Engine;

/// <summary>Position of an object in the hierarchy: parent and ordered children.</summary>
public partial class Transform : Component, IEnumerable
{
    readonly List<Transform> _children = new();

    Transform? _parent;

    /// <summary>The parent; setting it reparents keeping world values, as <see cref="SetParent(Transform?)"/> does.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public int childCount => _children.Count;

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {_children.Count} children");
        return _children[index];
    }

    /// <summary>A descendant by name ("child") or path ("child/grandchild"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        ReadOnlySpan<char> rest = path.AsSpan();
        while (current is not null && rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            current = segment.Length == 0 ? current : current.DirectChild(segment);
        }
        return current;
    }

    Transform? DirectChild(ReadOnlySpan<char> childName)
    {
        foreach (Transform child in _children)
            if (childName.SequenceEqual(child.name)) return child;
        return null;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root of its scene), keeping its world
    /// position, rotation and scale, as scripts written for engines of this kind expect.
    /// </summary>
    public void SetParent(Transform? newParent) => SetParent(newParent, worldPositionStays: true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root of its scene), keeping its
    /// local values. Activity follows the new parent.
    /// </summary>
    internal void Relink(Transform? newParent)
    {
        if (ReferenceEquals(_parent, newParent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{newParent.name}' is '{name}' or below it and cannot become its parent");
        Transform? oldParent = _parent;
        GameObject go = gameObject;
        int sceneHandle = SceneRoots.HandleOf(go);
        oldParent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (go.world is { } world)
        {
            if (oldParent is null) world.Objects.RemoveRoot(go);
            if (newParent is null)
            {
                go.SceneHandle = sceneHandle;
                world.Objects.AddRoot(go);
            }
        }
        OnParentChanged(oldParent);
        go.RefreshActivity();
    }

    /// <summary>Takes this transform out of its parent's children without any other bookkeeping (destruction).</summary>
    internal void Detach()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>True when this is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    public int GetSiblingIndex() => parent is null ? 0 : parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        List<Transform> siblings = parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Makes every child a root object, keeping local values.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].Relink(null);
    }

    /// <summary>The direct children, in order (<c>foreach (Transform child in transform)</c>).</summary>
    public IEnumerator GetEnumerator() => _children.ToArray().GetEnumerator();
}
