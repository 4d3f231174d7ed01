/*
 * Test component that turns UI callbacks into lines of text, so that a test can compare a whole
 * sequence of events in one assert. The handlers all go through Write, which puts the object's
 * name first.
 */
namespace Engine.Tests.UI.Events;

/// <summary>Writes every UI event it gets as "name.Event" into a shared log.</summary>
internal sealed class EventRecorder : ScriptBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, ISubmitHandler, ISelectHandler
{
    /// <summary>
    /// Tests replace this list with one shared by several recorders, which makes the order of
    /// events across objects visible.
    /// </summary>
    public List<string> log = new();

    public bool drags = true;

    void Write(string what) => log.Add($"{gameObject.name}.{what}");

    public void OnPointerEnter(PointerEventData e) => Write("Enter");
    public void OnPointerExit(PointerEventData e) => Write("Exit");
    public void OnPointerDown(PointerEventData e) => Write("Down");
    public void OnPointerUp(PointerEventData e) => Write("Up");
    /// <summary>
    /// The click count is part of the text, so a double click ends in Click2.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Write($"Click{e.clickCount}");
    public void OnBeginDrag(PointerEventData e) => Write("BeginDrag");
    public void OnDrag(PointerEventData e) => Write($"Drag({e.position.x},{e.position.y})");
    public void OnEndDrag(PointerEventData e) => Write("EndDrag");
    public void OnDrop(PointerEventData e) => Write($"Drop({e.pointerDrag?.name})");
    public void OnSubmit(BaseEventData e) => Write("Submit");
    public void OnSelect(BaseEventData e) => Write("Select");
}
