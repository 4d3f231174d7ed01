namespace Engine;

/// <summary>
/// Base of the UI toolkit's components: adds the notifications a UI element reacts to (its rectangle changed,
/// it moved in the hierarchy, a canvas or canvas group above it changed). All run on the main thread, at the
/// moment of the change.
/// </summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    /// <summary>True while the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>True once the component has been destroyed.</summary>
    public new bool IsDestroyed() => !IsAlive(this);

    /// <summary>Main thread, when the change happens: the object's rectangle changed size or place within its parent.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>Main thread, when the change happens: the object was given another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>Main thread, when the change happens: an ancestor was reparented or a canvas above it was switched on or off.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>Main thread, when the change happens: a canvas group on this object or above it changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }
}
