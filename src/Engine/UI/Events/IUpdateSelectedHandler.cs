namespace Engine;

/// <summary>Once per frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnUpdateSelected(BaseEventData eventData);
}
