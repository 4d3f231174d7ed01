namespace Engine;

/// <summary>Position of an object in the hierarchy: parent and ordered children.</summary>
public partial class Transform : Component
{
    readonly List<Transform> _children = new();

    public Transform? parent { get; private set; }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public void SetParent(Transform? newParent)
    {
        if (ReferenceEquals(parent, newParent)) return;
        Transform? oldParent = parent;
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        OnParentChanged(oldParent);
    }
}
