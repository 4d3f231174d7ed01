namespace Engine;

/// <summary>A widget that raises <see cref="onClick"/> when clicked (press and release on it) or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent;

    public ButtonClickedEvent onClick { get; set; } = new();

    /// <summary>Main thread, event dispatch: a left click on an interactable button raises onClick.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// <summary>Main thread, event dispatch: submitting raises onClick and flashes the pressed tint.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(BackToCurrentState());
    }

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    System.Collections.IEnumerator BackToCurrentState()
    {
        yield return new WaitForSecondsRealtime(colors.fadeDuration);
        DoStateTransition(currentSelectionState, false);
    }
}
