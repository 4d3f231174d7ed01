namespace Engine;

/// <summary>
/// Receives every UI event on its object and raises the matching entries of <see cref="triggers"/>. Each handler is
/// virtual, so a subclass can replace what an event does (script listeners do).
/// </summary>
public class EventTrigger : ScriptBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID { get; set; } = EventTriggerType.PointerClick;

        public UIEvent<BaseEventData> callback { get; } = new();
    }

    public List<Entry> triggers { get; } = new();

    void Raise(EventTriggerType id, BaseEventData eventData)
    {
        foreach (Entry entry in triggers.ToArray())
            if (entry.eventID == id) entry.callback.Invoke(eventData);
    }

    /// <summary>Main thread, event dispatch: raises the PointerEnter entries.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);

    /// <summary>Main thread, event dispatch: raises the PointerExit entries.</summary>
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);

    /// <summary>Main thread, event dispatch: raises the PointerDown entries.</summary>
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);

    /// <summary>Main thread, event dispatch: raises the PointerUp entries.</summary>
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);

    /// <summary>Main thread, event dispatch: raises the PointerClick entries.</summary>
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);

    /// <summary>Main thread, event dispatch: raises the InitializePotentialDrag entries.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);

    /// <summary>Main thread, event dispatch: raises the BeginDrag entries.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);

    /// <summary>Main thread, event dispatch: raises the Drag entries.</summary>
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);

    /// <summary>Main thread, event dispatch: raises the EndDrag entries.</summary>
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);

    /// <summary>Main thread, event dispatch: raises the Drop entries.</summary>
    public virtual void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);

    /// <summary>Main thread, event dispatch: raises the Scroll entries.</summary>
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);

    /// <summary>Main thread, event dispatch: raises the UpdateSelected entries.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);

    /// <summary>Main thread, event dispatch: raises the Select entries.</summary>
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);

    /// <summary>Main thread, event dispatch: raises the Deselect entries.</summary>
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);

    /// <summary>Main thread, event dispatch: raises the Submit entries.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);

    /// <summary>Main thread, event dispatch: raises the Cancel entries.</summary>
    public virtual void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);
}
