using Engine;

namespace Velstra;

/// <summary>
/// Hands pointer down, up and click on to the UI object right beneath its own (among the two top-most hits).
/// One pass never delivers to an object twice, so stacked pass-through objects end after one delivery each.
/// </summary>
public class PassThroughEvent : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    static readonly HashSet<GameObject> s_visited = new();
    static readonly Stack<List<RaycastResult>> s_hitLists = new();
    static int s_depth;

    /// <summary>Main thread, event dispatch.</summary>
    public void OnPointerDown(PointerEventData eventData) =>
        Pass(eventData, static (target, e) => ExecuteEvents.Execute(target, e, ExecuteEvents.pointerDownHandler));

    /// <summary>Main thread, event dispatch.</summary>
    public void OnPointerUp(PointerEventData eventData) =>
        Pass(eventData, static (target, e) => ExecuteEvents.Execute(target, e, ExecuteEvents.pointerUpHandler));

    /// <summary>Main thread, event dispatch: a click goes on as a submit and then a click.</summary>
    public void OnPointerClick(PointerEventData eventData) =>
        Pass(eventData, static (target, e) =>
        {
            ExecuteEvents.Execute(target, e, ExecuteEvents.submitHandler);
            ExecuteEvents.Execute(target, e, ExecuteEvents.pointerClickHandler);
        });

    void Pass(PointerEventData eventData, Action<GameObject, PointerEventData> deliver)
    {
        EventSystem? system = EventSystem.current;
        if (system is null) return;
        bool outermost = s_depth == 0;
        s_depth++;
        s_visited.Add(gameObject);
        List<RaycastResult> hits = s_hitLists.Count > 0 ? s_hitLists.Pop() : new List<RaycastResult>();
        try
        {
            system.RaycastAll(eventData, hits);
            GameObject? current = eventData.pointerCurrentRaycast.gameObject;
            int uiLayer = LayerMask.NameToLayer("UI");
            for (int i = 0; i < hits.Count; i++)
            {
                GameObject? hit = hits[i].gameObject;
                if (hit is null || ReferenceEquals(hit, current)) continue;
                if (i > 1) break;
                if (hit.layer != uiLayer || !s_visited.Add(hit)) continue;
                deliver(hit, eventData);
            }
        }
        finally
        {
            hits.Clear();
            s_hitLists.Push(hits);
            s_depth--;
            if (outermost) s_visited.Clear();
        }
    }
}
