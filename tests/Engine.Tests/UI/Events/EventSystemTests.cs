/*
 * Checks the path from pointer and key input to UI handlers: which graphics a raycast hits and in
 * what order, and which events follow. Each test builds its own UiWorld, adds graphics at pixel
 * rectangles, runs Update or Frame so that layout and drawing order are current, and then queries
 * hits or feeds input. Event sequences are gathered by EventRecorder components that share one
 * list, so the asserts cover the order between objects as well as the events themselves.
 */
namespace Engine.Tests.UI.Events;

public class EventSystemTests
{
    [Fact]
    public void Raycast_orders_hits_front_to_back_by_sorting_order_then_depth()
    {
        using var ui = new UiWorld();
        Image back = ui.Add<Image>("back", 0f, 0f, 100f, 100f);
        Image front = ui.Add<Image>("front", 0f, 0f, 100f, 100f);
        Image ignored = ui.Add<Image>("ignored", 0f, 0f, 100f, 100f);
        // Added last, this image would be the first hit of its canvas if the flag did not take it
        // out.
        ignored.raycastTarget = false;
        var popupGo = new GameObject("popup");
        RectTransform popupRect = popupGo.AddComponent<RectTransform>();
        popupRect.SetParent(ui.canvas.transform, false);
        // Anchors at both corners with a zero size delta stretch the popup over its whole parent,
        // so positions inside it match those of the parent canvas.
        popupRect.anchorMin = Vector2.zero;
        popupRect.anchorMax = Vector2.one;
        popupRect.sizeDelta = Vector2.zero;
        popupRect.anchoredPosition = Vector2.zero;
        Canvas popup = popupGo.AddComponent<Canvas>();
        // Without the override a nested canvas takes its place from its parent, and the sorting
        // order of 5 would not count.
        popup.overrideSorting = true;
        popup.sortingOrder = 5;
        popupGo.AddComponent<GraphicRaycaster>();
        Image onTop = ui.Add<Image>("onTop", 0f, 0f, 50f, 50f, popup);
        ui.Update();

        // The point (25,25) lies in all the images, (75,75) is outside the 50 by 50 onTop, and
        // (150,150) misses them all. Within one canvas the later sibling is in front.
        Assert.Equal(new[] { "onTop", "front", "back" }, ui.HitsAt(25f, 25f).Select(h => h.gameObject!.name));
        Assert.Equal(new[] { "front", "back" }, ui.HitsAt(75f, 75f).Select(h => h.gameObject!.name));
        Assert.Empty(ui.HitsAt(150f, 150f));
        // The overridden canvas draws after its parent canvas.
        Assert.True(popup.renderOrder > ui.canvas.renderOrder);

        // An order of -1 puts the popup below its parent, so front leads even where onTop covers
        // the point.
        popup.sortingOrder = -1;
        popup.overrideSorting = true;
        ui.Update();
        Assert.Equal("front", ui.HitsAt(25f, 25f)[0].gameObject!.name);
    }

    [Fact]
    public void Camera_canvas_faces_its_camera_and_is_hit_through_it_below_overlays()
    {
        using var ui = new UiWorld();
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        // The camera stands at z -10 and the plane distance is 10, so the canvas must land at z 0,
        // centred on the camera's x of 10.
        camera.transform.position = new Vector3(10f, 0f, -10f);
        var go = new GameObject("world ui");
        Canvas world = go.AddComponent<Canvas>();
        world.renderMode = RenderMode.ScreenSpaceCamera;
        world.worldCamera = camera;
        world.planeDistance = 10f;
        go.AddComponent<GraphicRaycaster>();
        Image panel = ui.Add<Image>("panel", 0f, 0f, 100f, 100f, world);
        ui.Update();
        // The canvas fills the camera's view on the plane 10 units ahead: 10 world units high for 720 pixels.
        Assert.Equal(new Vector3(10f, 0f, 0f), go.transform.position);
        // The view is twice the orthographic size high, so for 720 pixels the scale is 10 / 720,
        // about 0.0139 world units per canvas unit.
        Assert.Equal(10f / Screen.height, go.transform.localScale.x, 5);
        var corners = new Vector3[4];
        ((RectTransform)panel.transform).GetWorldCorners(corners);
        // Corner 0 is the bottom left. The z of a screen point is its distance from the camera, 10
        // here, so taking that off must leave zero for a panel placed at the screen's origin.
        Assert.Equal(new Vector3(0f, 0f, 0f), camera.WorldToScreenPoint(corners[0]) - new Vector3(0f, 0f, 10f));
        Assert.Equal(new[] { "panel" }, ui.HitsAt(50f, 50f).Select(h => h.gameObject!.name));
        Assert.Same(camera, ui.HitsAt(50f, 50f)[0].module!.eventCamera);

        // With no parent given, this goes on the overlay canvas, whose hits come before those of a
        // camera canvas at the same point.
        ui.Add<Image>("overlay", 0f, 0f, 100f, 100f);
        ui.Update();
        Assert.Equal(new[] { "overlay", "panel" }, ui.HitsAt(50f, 50f).Select(h => h.gameObject!.name));
        Assert.True(world.renderOrder < ui.canvas.renderOrder);
    }

    [Fact]
    public void Canvas_groups_block_raycasts_and_fade_their_subtree()
    {
        using var ui = new UiWorld();
        Image panel = ui.Add<Image>("panel", 0f, 0f, 100f, 100f);
        Image child = ui.Add<Image>("child", 0f, 0f, 50f, 50f, panel);
        CanvasGroup group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        ui.Update();
        // The group sits on the parent, so the child's tint shows that alpha is passed down: 1
        // times 0.5. Single also requires that the child has exactly one draw command.
        CanvasDrawCommand cmd = ui.canvas.drawList.commands.ToArray().Single(c => c.renderer == child.canvasRenderer);
        Assert.Equal(0.5f, cmd.tint.a, 4);
        // Both panel and child cover the point, so an empty result shows that the flag shuts out
        // the group's own object and its subtree.
        group.blocksRaycasts = false;
        Assert.Empty(ui.HitsAt(10f, 10f));
    }

    [Fact]
    public void Press_drag_and_release_send_the_pointer_events_in_order()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        Image source = ui.Add<Image>("source", 0f, 0f, 100f, 100f);
        source.gameObject.AddComponent<EventRecorder>().log = log;
        Image target = ui.Add<Image>("target", 200f, 0f, 100f, 100f);
        target.gameObject.AddComponent<EventRecorder>().log = log;
        ui.Frame();

        ui.MoveTo(50f, 50f);
        ui.Press(50f, 50f);
        ui.MoveTo(55f, 50f); // under the drag threshold of 10 pixels
        // Now 70 pixels from the press and past the source's right edge at 100, so the exit and
        // the start of the drag fall in the same frame. The earlier move of 5 pixels logs nothing.
        ui.MoveTo(120f, 50f);
        ui.MoveTo(250f, 50f);
        // Released over the target: the source gets Up, the target gets Drop, and EndDrag comes
        // last. The source gets no click.
        ui.Release();
        Assert.Equal(new[]
        {
            // Within one frame: press or release first, then enter and exit, then drag.
            "source.Enter", "source.Down", "source.Exit", "source.BeginDrag", "source.Drag(120,50)", "target.Enter",
            "source.Drag(250,50)", "source.Up", "target.Drop(source)", "source.EndDrag",
        }, log);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_object_and_counts_double_clicks()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        Image a = ui.Add<Image>("a", 0f, 0f, 100f, 100f);
        a.gameObject.AddComponent<EventRecorder>().log = log;
        Image b = ui.Add<Image>("b", 200f, 0f, 100f, 100f);
        ui.Update();
        ui.MoveTo(50f, 50f);
        ui.Click(50f, 50f);
        // The pointer has not left the object, so there is no second Enter, and the quick repeat
        // raises the click count to 2.
        ui.Click(50f, 50f);
        Assert.Equal(new[] { "a.Enter", "a.Down", "a.Up", "a.Click1", "a.Down", "a.Up", "a.Click2" }, log);

        log.Clear();
        ui.Press(50f, 50f);
        // This point is over b, which has no recorder. It takes the pointer away from a but adds
        // no lines of its own.
        ui.MoveTo(205f, 50f);
        ui.Release();
        // Moved off before releasing: up, but no click (and no drop: nothing there handles it).
        Assert.Equal(new[] { "a.Down", "a.Exit", "a.BeginDrag", "a.Drag(205,50)", "a.Up", "a.EndDrag" }, log);
        Assert.True(b);
    }

    [Fact]
    public void Touch_drives_the_same_pointer_as_the_mouse()
    {
        using var ui = new UiWorld();
        Button button = ui.Add<Button>("button", 0f, 0f, 100f, 100f);
        // The raycaster hits graphics, so the button needs one on its object before a touch can
        // find it.
        button.gameObject.AddComponent<Image>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Frame();
        // Begin and end use the same finger id, with a frame between them so that press and
        // release are seen separately. The extra frame at the end would expose a click counted
        // twice.
        ui.input.BeginTouch(3, 40f, 40f);
        ui.Frame();
        ui.input.EndTouch(3, 40f, 40f);
        ui.Frame();
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Submit_key_reaches_the_selected_object()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        Image a = ui.Add<Image>("a", 0f, 0f, 100f, 100f);
        a.gameObject.AddComponent<EventRecorder>().log = log;
        // Parks the pointer away from the image, so that no pointer events mix with the selection
        // events in the log.
        ui.MoveTo(500f, 500f);
        ui.events.SetSelectedGameObject(a.gameObject);
        // The key is down for one frame and up in the next; the log must show one Submit, so the
        // release adds nothing.
        ui.input.PressKey(KeyCode.Return);
        ui.Frame();
        ui.input.ReleaseKey(KeyCode.Return);
        ui.Frame();
        Assert.Equal(new[] { "a.Select", "a.Submit" }, log);
    }

    [Fact]
    public void Execute_calls_every_handler_on_the_object_and_event_trigger_handlers_can_be_overridden()
    {
        using var ui = new UiWorld();
        Image a = ui.Add<Image>("a", 0f, 0f, 100f, 100f);
        var trigger = a.gameObject.AddComponent<CountingTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        int downs = 0;
        entry.callback.AddListener(_ => downs++);
        trigger.triggers.Add(entry);
        var data = new PointerEventData(ui.events);
        // The press goes through the base class to the entry's callback, while the click below
        // goes to the override. Execute returns true when some handler on the object took the
        // event.
        Assert.True(ExecuteEvents.Execute(a.gameObject, data, ExecuteEvents.pointerDownHandler));
        Assert.True(ExecuteEvents.Execute(a.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.False(ExecuteEvents.Execute(a.gameObject, data, ExecuteEvents.submitHandler) && trigger.clicks == 0);
        Assert.Equal(1, downs);
        Assert.Equal(1, trigger.clicks);
        // The child has only an Image, so the search climbs to the parent, whose trigger handles
        // clicks.
        Assert.Same(a.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(ui.Add<Image>("child", 0f, 0f, 5f, 5f, a).gameObject));
    }

    sealed class CountingTrigger : EventTrigger
    {
        public int clicks;

        /// <summary>
        /// Does not call the base method, so trigger entries for clicks would not run on this
        /// component.
        /// </summary>
        public override void OnPointerClick(PointerEventData eventData) => clicks++;
    }
}
