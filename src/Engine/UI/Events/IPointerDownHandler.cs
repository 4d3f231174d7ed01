namespace Engine;

/// <summary>A press started on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnPointerDown(PointerEventData eventData);
}
