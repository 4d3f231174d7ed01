namespace Engine;

/// <summary>The pointer moved onto the object (or a child of it).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
