using Engine;
using Velstra.Lua.Binding;

namespace Velstra;

/// <summary>Hands drag begin, drag and drag end on its object to script functions.</summary>
public class LuaDragListener : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void VoidDelegate(GameObject go, float x, float y);

    public VoidDelegate? onDragBegin;
    public VoidDelegate? onDrag;
    public VoidDelegate? onDragEnd;

    public static LuaDragListener Get(GameObject go) => go.GetComponent<LuaDragListener>() ?? go.AddComponent<LuaDragListener>();

    /// <summary>Main thread, event dispatch.</summary>
    public void OnBeginDrag(PointerEventData eventData) => onDragBegin?.Invoke(gameObject, eventData.position.x, eventData.position.y);

    /// <summary>Main thread, event dispatch.</summary>
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(gameObject, eventData.position.x, eventData.position.y);

    /// <summary>Main thread, event dispatch.</summary>
    public void OnEndDrag(PointerEventData eventData) => onDragEnd?.Invoke(gameObject, eventData.position.x, eventData.position.y);

    /// <summary>Main thread, when the object is destroyed.</summary>
    protected override void OnDestroy()
    {
        LuaDelegateTarget.ReleaseSlot(ref onDragBegin);
        LuaDelegateTarget.ReleaseSlot(ref onDrag);
        LuaDelegateTarget.ReleaseSlot(ref onDragEnd);
    }
}
