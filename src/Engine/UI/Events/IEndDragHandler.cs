namespace Engine;

/// <summary>A drag ended with the release.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnEndDrag(PointerEventData eventData);
}
