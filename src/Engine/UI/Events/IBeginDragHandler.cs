namespace Engine;

/// <summary>The pointer moved past the drag threshold while pressed.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
