namespace Engine;

/// <summary>An on/off widget: a click or submit flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> and raises <see cref="onValueChanged"/>.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ToggleEvent : UIEvent<bool>;

    bool _isOn;
    ToggleGroup? _group;

    public ToggleEvent onValueChanged { get; set; } = new();

    /// <summary>The check mark: visible while on.</summary>
    [SerializeField]
    public Graphic? graphic { get; set; }

    [SerializeField]
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActive())
            {
                _group.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Setting it to a new value updates the mark and raises onValueChanged (a group may refuse switching its last toggle off).</summary>
    [SerializeField]
    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    /// <summary>Main thread, event dispatch: a left click flips the toggle.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) InternalToggle();
    }

    /// <summary>Main thread, event dispatch: submit flips the toggle.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !_isOn;
    }

    void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        if (!value && _group is not null && _group.isActiveAndEnabled && IsActive() && !_group.CanSwitchOff(this)) return;
        _isOn = value;
        if (_isOn && _group is not null && _group.isActiveAndEnabled && IsActive()) _group.NotifyToggleOn(this, sendCallback);
        ShowMark(instant: !sendCallback);
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    void ShowMark(bool instant)
    {
        if (IsActive() && graphic is { } g && IsAlive(g)) g.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    /// <summary>Main thread: joins its group and shows its mark.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        ShowMark(instant: true);
    }

    /// <summary>Main thread: leaves its group.</summary>
    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }
}
