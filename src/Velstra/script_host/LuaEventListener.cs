using Engine;
using Velstra.Lua.Binding;

namespace Velstra;

/// <summary>
/// The general event trigger for scripts: each handled pointer event with a callback set records its code
/// (<see cref="curr_event_type"/>, the one before in <see cref="last_event_type"/>) and calls the callback.
/// </summary>
public class LuaEventListener : EventTrigger
{
    public delegate void VoidDelegate(GameObject go, float x, float y);

    public const int Click = 1;
    public const int Down = 2;
    public const int Enter = 3;
    public const int Exit = 4;
    public const int Up = 5;
    public const int Drag = 8;
    public const int DragBegin = 9;
    public const int DragEnd = 10;
    public const int Drop = 10;

    public VoidDelegate? onDrag;
    public VoidDelegate? onDragBegin;
    public VoidDelegate? onDragEnd;
    public VoidDelegate? onDrop;
    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;

    public int last_event_type = -1;
    public int curr_event_type;

    public static LuaEventListener Get(GameObject go) => go.GetComponent<LuaEventListener>() ?? go.AddComponent<LuaEventListener>();

    void Raise(VoidDelegate? callback, int code, PointerEventData eventData)
    {
        if (callback is null) return;
        last_event_type = curr_event_type;
        curr_event_type = code;
        callback(gameObject, eventData.position.x, eventData.position.y);
    }

    /// <summary>Main thread, event dispatch.</summary>
    public override void OnPointerClick(PointerEventData eventData) => Raise(onClick, Click, eventData);

    /// <summary>Main thread, event dispatch.</summary>
    public override void OnPointerDown(PointerEventData eventData) => Raise(onDown, Down, eventData);

    /// <summary>Main thread, event dispatch.</summary>
    public override void OnPointerEnter(PointerEventData eventData) => Raise(onEnter, Enter, eventData);

    /// <summary>Main thread, event dispatch.</summary>
    public override void OnPointerExit(PointerEventData eventData) => Raise(onExit, Exit, eventData);

    /// <summary>Main thread, event dispatch.</summary>
    public override void OnPointerUp(PointerEventData eventData) => Raise(onUp, Up, eventData);

    /// <summary>Main thread, event dispatch.</summary>
    public override void OnDrag(PointerEventData eventData) => Raise(onDrag, Drag, eventData);

    /// <summary>Main thread, event dispatch.</summary>
    public override void OnBeginDrag(PointerEventData eventData) => Raise(onDragBegin, DragBegin, eventData);

    /// <summary>Main thread, event dispatch.</summary>
    public override void OnEndDrag(PointerEventData eventData) => Raise(onDragEnd, DragEnd, eventData);

    /// <summary>Main thread, event dispatch.</summary>
    public override void OnDrop(PointerEventData eventData) => Raise(onDrop, Drop, eventData);

    /// <summary>Main thread, when the object is destroyed.</summary>
    protected override void OnDestroy()
    {
        LuaDelegateTarget.ReleaseSlot(ref onDrag);
        LuaDelegateTarget.ReleaseSlot(ref onDragBegin);
        LuaDelegateTarget.ReleaseSlot(ref onDragEnd);
        LuaDelegateTarget.ReleaseSlot(ref onDrop);
        LuaDelegateTarget.ReleaseSlot(ref onClick);
        LuaDelegateTarget.ReleaseSlot(ref onDown);
        LuaDelegateTarget.ReleaseSlot(ref onEnter);
        LuaDelegateTarget.ReleaseSlot(ref onExit);
        LuaDelegateTarget.ReleaseSlot(ref onUp);
        LuaDelegateTarget.ReleaseSlot(ref onSelect);
        LuaDelegateTarget.ReleaseSlot(ref onUpdateSelect);
    }
}
