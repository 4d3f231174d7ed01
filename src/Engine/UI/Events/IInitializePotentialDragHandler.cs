namespace Engine;

/// <summary>A press started on an object that can be dragged; a drag may follow.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
