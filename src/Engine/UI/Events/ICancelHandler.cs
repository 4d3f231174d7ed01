namespace Engine;

/// <summary>The cancel key was pressed while the object was selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Main thread, event dispatch phase.</summary>
    void OnCancel(BaseEventData eventData);
}
