namespace Engine;

/// <summary>Something that waits in one of the canvas update queues for a layout or graphic rebuild.</summary>
public interface ICanvasElement
{
    /// <summary>The element's transform: its object is what a rebuild report names.</summary>
    Transform transform { get; }

    /// <summary>Main thread, canvas update (after LateUpdate): runs one step of the rebuild.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>Main thread, canvas update: all layout steps have run.</summary>
    void LayoutComplete();

    /// <summary>Main thread, canvas update: all render steps have run.</summary>
    void GraphicUpdateComplete();

    bool IsDestroyed();
}
