using Engine;
using Velstra.Lua.Binding;

namespace Velstra;

/// <summary>A script button: grows by <see cref="scale"/> while pressed and hands clicks to a script function.</summary>
public class LuaButtonListener : ScriptBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public delegate void VoidDelegate(GameObject go, float x, float y);

    public VoidDelegate? onClick;

    /// <summary>The object's normal scale.</summary>
    public Vector3 scale_vec = Vector3.one;

    /// <summary>Press scale factor.</summary>
    public float scale = 1.2f;

    bool _pressed;

    public static LuaButtonListener Get(GameObject go) => go.GetComponent<LuaButtonListener>() ?? go.AddComponent<LuaButtonListener>();

    public static LuaButtonListener? Get(GameObject go, bool flag) => go.GetComponent<LuaButtonListener>();

    public static void Remove(GameObject go)
    {
        if (go.GetComponent<LuaButtonListener>() is { } listener) LuaDelegateTarget.ReleaseSlot(ref listener.onClick);
    }

    public void Call() => onClick?.Invoke(gameObject, 0f, 0f);

    /// <summary>Main thread, event dispatch.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (onClick is null) return;
        _pressed = true;
        transform.localScale = Vector3.Scale(scale_vec, new Vector3(scale, scale, scale));
    }

    /// <summary>Main thread, event dispatch: a button pressed while it had a listener gets its scale back even if the listener went away.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (onClick is null && !_pressed) return;
        _pressed = false;
        transform.localScale = scale_vec;
    }

    /// <summary>Main thread, event dispatch.</summary>
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(gameObject, eventData.position.x, eventData.position.y);

    /// <summary>Main thread, event dispatch: nothing happens on exit.</summary>
    public void OnPointerExit(PointerEventData eventData) { }

    /// <summary>Main thread, when the object is destroyed.</summary>
    protected override void OnDestroy() => LuaDelegateTarget.ReleaseSlot(ref onClick);
}
