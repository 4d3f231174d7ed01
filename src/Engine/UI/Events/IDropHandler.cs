namespace Engine;

/// <summary>A drag was released over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnDrop(PointerEventData eventData);
}
