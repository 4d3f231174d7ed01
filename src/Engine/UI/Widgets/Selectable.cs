namespace Engine;

/// <summary>
/// Base of the interactive widgets: tracks hover, press and selection, and shows its state by fading the target
/// graphic's tint (<see cref="colors"/>). Not interactable (itself, or through a canvas group above) means disabled:
/// it ignores the pointer and shows the disabled tint.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    static readonly List<Selectable> s_selectables = new();

    bool _interactable = true;
    bool _groupsAllowInteraction = true;
    Graphic? _targetGraphic;
    ColorBlock _colors = ColorBlock.defaultColorBlock;

    public static IReadOnlyList<Selectable> allSelectablesArray => s_selectables;

    [SerializeField]
    public Transition transition { get; set; } = Transition.ColorTint;

    [SerializeField]
    public ColorBlock colors
    {
        get => _colors;
        set
        {
            _colors = value;
            OnSetProperty();
        }
    }

    /// <summary>The graphic that shows the state; the graphic on the same object when not set.</summary>
    [SerializeField]
    public Graphic? targetGraphic
    {
        get => _targetGraphic is not null && IsAlive(_targetGraphic) ? _targetGraphic : _targetGraphic = GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    [SerializeField]
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    protected bool isPointerInside { get; private set; }

    protected bool isPointerDown { get; private set; }

    protected bool hasSelection { get; private set; }

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllowInteraction;

    public virtual void Select()
    {
        if (EventSystem.current is { } es && !es.alreadySelecting) es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Main thread, event dispatch: a left press selects the widget and shows it pressed.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current is { } es) es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Main thread, event dispatch: the press ended; the tint follows.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Main thread, event dispatch: the pointer came onto the widget; the tint follows.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Main thread, event dispatch: the pointer left the widget; the tint follows.</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Main thread, event dispatch: the widget became selected; the tint follows.</summary>
    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Main thread, event dispatch: the widget stopped being selected; the tint follows.</summary>
    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Shows <paramref name="state"/> on the target graphic, at once or over the fade duration.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition != Transition.ColorTint || targetGraphic is not { } g) return;
        Color tint = state switch
        {
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        };
        g.CrossFadeColor(tint * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
    }

    protected void EvaluateAndTransitionToSelectionState()
    {
        if (IsActive()) DoStateTransition(currentSelectionState, false);
    }

    void OnSetProperty()
    {
        if (IsAttached && IsActive()) DoStateTransition(currentSelectionState, true);
    }

    /// <summary>Main thread: the widget joins the selectables and shows its state at once.</summary>
    protected override void OnEnable()
    {
        s_selectables.Add(this);
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(transform);
        DoStateTransition(currentSelectionState, true);
    }

    /// <summary>Main thread: the widget leaves the selectables and forgets hover and press.</summary>
    protected override void OnDisable()
    {
        s_selectables.Remove(this);
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>Main thread: a canvas group above changed its interactable switch.</summary>
    protected internal override void OnCanvasGroupChanged()
    {
        bool allowed = CanvasGroup.AllowsInteraction(transform);
        if (allowed == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allowed;
        OnSetProperty();
    }

    /// <summary>Main thread: reparented, so other canvas groups may be above now.</summary>
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();
}
