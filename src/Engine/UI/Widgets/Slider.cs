namespace Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (rounded with <see cref="wholeNumbers"/>),
/// shown by stretching <see cref="fillRect"/> and placing <see cref="handleRect"/> along the direction; pressing or
/// dragging inside the slider sets the value under the pointer. Each change raises <see cref="onValueChanged"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public sealed class SliderEvent : UIEvent<float>;

    RectTransform? _fillRect;
    RectTransform? _handleRect;
    Direction _direction;
    float _minValue;
    float _maxValue = 1f;
    bool _wholeNumbers;
    float _value;
    Vector2 _offset;

    public SliderEvent onValueChanged { get; set; } = new();

    [SerializeField]
    public RectTransform? fillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    [SerializeField]
    public RectTransform? handleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    [SerializeField]
    public Direction direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    [SerializeField]
    public float minValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, true); UpdateVisuals(); }
    }

    [SerializeField]
    public float maxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, true); UpdateVisuals(); }
    }

    [SerializeField]
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    [SerializeField]
    public virtual float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value as a fraction from min (0) to max (1).</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    bool reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    float ClampValue(float input)
    {
        float v = Mathf.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float t = normalizedValue;
        if (_fillRect is { } fill && IsAlive(fill))
        {
            Vector2 min = fill.anchorMin, max = fill.anchorMax;
            if (reverse)
            {
                min[axis] = 1f - t;
                max[axis] = 1f;
            }
            else
            {
                min[axis] = 0f;
                max[axis] = t;
            }
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (_handleRect is { } handle && IsAlive(handle))
        {
            Vector2 min = handle.anchorMin, max = handle.anchorMax;
            min[axis] = max[axis] = reverse ? 1f - t : t;
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    /// <summary>The area a press maps onto: the handle's parent, else the fill's parent, else the slider itself.</summary>
    RectTransform ClickRect() =>
        _handleRect?.parent as RectTransform ?? _fillRect?.parent as RectTransform ?? (RectTransform)transform;

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    /// <summary>Main thread, event dispatch: a press sets the value under the pointer (a press on the handle keeps its grip offset).</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.zero;
        if (_handleRect is { } handle && UIScreenPoint.Contains(handle, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera)
            && UIScreenPoint.ToLocal(handle, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out Vector2 local))
            _offset = local;
        else UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>Main thread, event dispatch: dragging follows the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>Main thread, event dispatch: a slider reacts from the first pixel, without a drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    void UpdateDrag(PointerEventData eventData, Camera? camera)
    {
        RectTransform area = ClickRect();
        Rect r = area.rect;
        if (r.size[axis] <= 0f) return;
        if (!UIScreenPoint.ToLocal(area, eventData.position, camera, out Vector2 local)) return;
        local -= _offset;
        float t = Mathf.Clamp01((local[axis] - r.min[axis]) / r.size[axis]);
        normalizedValue = reverse ? 1f - t : t;
    }

    /// <summary>Main thread: shows the current value.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }
}
