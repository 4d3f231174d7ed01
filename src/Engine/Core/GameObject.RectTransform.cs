// GameObject itself, with the list of its other parts, is in Core/GameObject.cs.
namespace Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// Adding a RectTransform replaces the plain transform in place (hierarchy and local values kept);
    /// an object that already has one gets the existing one back.
    /// </summary>
    RectTransform UseRectTransform(RectTransform rect)
    {
        if (transform is RectTransform existing) return existing;
        Transform old = transform;
        rect.Attach(this);
        _components[_components.IndexOf(old)] = rect;
        old.HandOverTo(rect);
        transform = rect;
        old.MarkDestroyed();
        return rect;
    }
}
