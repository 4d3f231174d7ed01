namespace Engine;

/// <summary>A press started and ended on the object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnPointerClick(PointerEventData eventData);
}
