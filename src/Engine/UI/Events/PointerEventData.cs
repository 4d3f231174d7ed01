namespace Engine;

/// <summary>One pointer (the mouse or a touch) as the event system tracks it from frame to frame.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1 for the mouse's left button, -2 right, -3 middle; a finger id for touches fed directly.</summary>
    public int pointerId { get; set; } = -1;

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 pressPosition { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The camera of the raycaster that found the current object; null for overlay canvases.</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the raycaster that found the pressed object; null for overlay canvases.</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public InputButton button { get; set; }

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    public bool eligibleForClick { get; set; }

    public bool dragging { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public Vector2 scrollDelta { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that received the pointer-down (or would take the click) of the current press.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object that was under the pointer when the press started.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The press target of the previous press, for counting double clicks.</summary>
    internal GameObject? rawPointerPressLast { get; set; }

    /// <summary>The object being dragged in the current press.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>Objects that had an enter event and no exit yet.</summary>
    public List<GameObject> hovered { get; } = new();

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} enter {pointerEnter?.name ?? "-"}";
}
