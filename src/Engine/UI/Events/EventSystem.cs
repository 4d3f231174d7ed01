namespace Engine;

/// <summary>
/// Turns pointer and key input into UI events, once per frame in the frame loop's event dispatch phase (after input
/// is read, before Start and Update). The mouse and touches drive the same pointer (the input layer mirrors touch 0
/// as the mouse): each frame the pointer is raycast into every canvas with a <see cref="GraphicRaycaster"/>; a press
/// sends pointer down, the release sends pointer up and, on the same object, a click; moving a pressed pointer past
/// <see cref="pixelDragThreshold"/> begins a drag, sends drag events while it moves, and on release a drop to the
/// object under it and end drag. Enter and exit follow the pointer. The submit key (Return) submits the selected object.
/// The most recently enabled event system is <see cref="current"/>; only it dispatches.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    const float DoubleClickSeconds = 0.3f;

    static readonly List<EventSystem> s_systems = new();
    static bool s_hooked;

    readonly List<RaycastResult> _raycastResults = new();
    BaseEventData? _keyData;
    PointerEventData? _pointer;
    GameObject? _selected;
    bool _selectionGuard;

    /// <summary>The event system that dispatches: the most recently enabled one.</summary>
    public static EventSystem? current => s_systems.Count > 0 ? s_systems[^1] : null;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public bool sendNavigationEvents { get; set; } = true;

    public GameObject? currentSelectedGameObject => _selected is not null && IsAlive(_selected) ? _selected : null;

    public bool alreadySelecting => _selectionGuard;

    /// <summary>The pointer data of the mouse (or first touch), as of the last dispatch.</summary>
    public PointerEventData pointer => _pointer ??= new PointerEventData(this);

    /// <summary>Main thread: makes this the dispatching event system.</summary>
    protected override void OnEnable()
    {
        s_systems.Remove(this);
        s_systems.Add(this);
        if (s_hooked) return;
        s_hooked = true;
        FrameLoop.AddHook(FramePhase.EventDispatch, DispatchCurrent);
    }

    /// <summary>Main thread: stops dispatching; a press in progress is let go of.</summary>
    protected override void OnDisable()
    {
        s_systems.Remove(this);
        if (_pointer is { } p)
        {
            if (p.pointerPress is not null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            if (p.pointerDrag is not null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
            HandlePointerExitAndEnter(p, null);
            _pointer = null;
        }
    }

    /// <summary>Main thread, event dispatch: the current event system handles this frame's input.</summary>
    static void DispatchCurrent()
    {
        for (int i = s_systems.Count - 1; i >= 0; i--)
            if (!IsAlive(s_systems[i])) s_systems.RemoveAt(i);
        EventSystem? system = current;
        if (system is not null && system.isActiveAndEnabled) system.Process();
    }

    /// <summary>Every raycaster's hits at the pointer, front to back across canvases.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        foreach (GraphicRaycaster raycaster in GraphicRaycaster.All)
            if (IsAlive(raycaster) && raycaster.isActiveAndEnabled) raycaster.Raycast(eventData, raycastResults);
        raycastResults.Sort(CompareFrontToBack);
    }

    /// <summary>Whether the mouse (or first touch) was over a UI object at the last dispatch.</summary>
    public bool IsPointerOverGameObject() => _pointer?.pointerEnter is { } go && IsAlive(go);

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    /// <summary>Deselects the old object and selects the new one, sending deselect and select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (_selectionGuard)
        {
            Debug.LogError($"Attempting to select {selected?.name ?? "nothing"} while already selecting an object.");
            return;
        }
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        _selectionGuard = true;
        try
        {
            BaseEventData data = pointer ?? new BaseEventData(this);
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selectionGuard = false; }
    }

    void Process()
    {
        PointerEventData p = pointer;
        p.Reset();
        Vector2 position = Input.mousePosition;
        p.delta = position - p.position;
        p.position = position;
        p.scrollDelta = Input.mouseScrollDelta;
        p.button = PointerEventData.InputButton.Left;
        p.pointerId = Input.touchCount > 0 ? Input.GetTouch(0).fingerId : -1;
        RaycastAll(p, _raycastResults);
        p.pointerCurrentRaycast = _raycastResults.Count > 0 ? _raycastResults[0] : default;
        _raycastResults.Clear();

        ProcessPress(p, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        HandlePointerExitAndEnter(p, p.pointerCurrentRaycast.gameObject);
        ProcessDrag(p);
        if (p.scrollDelta.sqrMagnitude > 0f)
            ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(p.pointerCurrentRaycast.gameObject), p, ExecuteEvents.scrollHandler);
        ProcessKeys();
    }

    void ProcessPress(PointerEventData p, bool pressed, bool released)
    {
        GameObject? over = p.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            p.eligibleForClick = true;
            p.delta = Vector2.zero;
            p.dragging = false;
            p.useDragThreshold = true;
            p.pressPosition = p.position;
            p.pointerPressRaycast = p.pointerCurrentRaycast;
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) is not { } selectable || !ReferenceEquals(selectable, currentSelectedGameObject))
                SetSelectedGameObject(null, p);
            GameObject? pressTarget = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            if (pressTarget is not null && ReferenceEquals(pressTarget, p.rawPointerPressLast) && now - p.clickTime < DoubleClickSeconds)
                p.clickCount++;
            else p.clickCount = 1;
            p.clickTime = now;
            p.pointerPress = pressTarget;
            p.rawPointerPress = over;
            p.rawPointerPressLast = pressTarget;
            p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            GameObject? clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (p.pointerPress is not null && ReferenceEquals(p.pointerPress, clickTarget) && p.eligibleForClick)
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
            else if (p.pointerDrag is not null && p.dragging)
                ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
            if (p.pointerDrag is not null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
            p.dragging = false;
            p.pointerDrag = null;
        }
    }

    void ProcessDrag(PointerEventData p)
    {
        if (p.pointerDrag is null || !Input.GetMouseButton(0)) return;
        if (!p.dragging && (!p.useDragThreshold || (p.pressPosition - p.position).sqrMagnitude >= (float)pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        if (!p.dragging) return;
        if (!ReferenceEquals(p.pointerPress, p.pointerDrag))
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        if (p.IsPointerMoving()) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    void ProcessKeys()
    {
        GameObject? selected = currentSelectedGameObject;
        if (selected is null) return;
        BaseEventData data = _keyData ??= new BaseEventData(this);
        data.Reset();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        if (!sendNavigationEvents) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
    }

    /// <summary>Exit for the objects the pointer left (up to the common ancestor), enter for the ones it came onto.</summary>
    static void HandlePointerExitAndEnter(PointerEventData p, GameObject? target)
    {
        if (target is null || p.pointerEnter is null)
        {
            foreach (GameObject h in p.hovered.ToArray()) ExecuteEvents.Execute(h, p, ExecuteEvents.pointerExitHandler);
            p.hovered.Clear();
            if (target is null)
            {
                p.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(p.pointerEnter, target)) return;
        GameObject? common = CommonRoot(p.pointerEnter, target);
        for (Transform? t = p.pointerEnter is { } old && IsAlive(old) ? old.transform : null; t is not null; t = t.parent)
        {
            if (common is not null && ReferenceEquals(common.transform, t)) break;
            ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
            p.hovered.Remove(t.gameObject);
        }
        p.pointerEnter = target;
        for (Transform? t = target.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(t.gameObject);
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || !IsAlive(a)) return null;
        for (Transform? ta = a.transform; ta is not null; ta = ta.parent)
            for (Transform? tb = b.transform; tb is not null; tb = tb.parent)
                if (ReferenceEquals(ta, tb)) return ta.gameObject;
        return null;
    }

    /// <summary>Overlay canvases before camera ones, then higher sorting order, later-drawn canvas, deeper graphic.</summary>
    static int CompareFrontToBack(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.module, b.module))
        {
            Camera? ca = a.module?.eventCamera, cb = b.module?.eventCamera;
            int overlayA = ca is null ? 1 : 0, overlayB = cb is null ? 1 : 0;
            if (overlayA != overlayB) return overlayB.CompareTo(overlayA);
            if (ca is not null && cb is not null && ca.depth != cb.depth) return cb.depth.CompareTo(ca.depth);
        }
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        int ra = a.module?.canvas?.sortingCanvas.renderOrder ?? -1, rb = b.module?.canvas?.sortingCanvas.renderOrder ?? -1;
        if (ra != rb) return rb.CompareTo(ra);
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }
}
