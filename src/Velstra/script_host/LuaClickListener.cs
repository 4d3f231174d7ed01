using Engine;
using Velstra.Lua.Binding;

namespace Velstra;

/// <summary>Hands pointer clicks on its object to a script function.</summary>
public class LuaClickListener : ScriptBehaviour, IPointerClickHandler
{
    public delegate void VoidDelegate(GameObject go, float x, float y);

    public VoidDelegate? onClick;

    /// <summary>The object's click listener, added first when it has none.</summary>
    public static LuaClickListener Get(GameObject go) => go.GetComponent<LuaClickListener>() ?? go.AddComponent<LuaClickListener>();

    /// <summary>The object's click listener or null; never adds one.</summary>
    public static LuaClickListener? Get(GameObject go, bool flag) => go.GetComponent<LuaClickListener>();

    /// <summary>Empties the listener's <see cref="onClick"/>; the component stays.</summary>
    public static void Remove(GameObject go)
    {
        if (go.GetComponent<LuaClickListener>() is { } listener) LuaDelegateTarget.ReleaseSlot(ref listener.onClick);
    }

    /// <summary>A click without a pointer: reports the position (0, 0).</summary>
    public void Call() => onClick?.Invoke(gameObject, 0f, 0f);

    /// <summary>Main thread, event dispatch.</summary>
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(gameObject, eventData.position.x, eventData.position.y);

    /// <summary>Main thread, when the object is destroyed.</summary>
    protected override void OnDestroy() => LuaDelegateTarget.ReleaseSlot(ref onClick);
}
