namespace Engine;

/// <summary>A press that started on the object ended (wherever the pointer is).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnPointerUp(PointerEventData eventData);
}
