/*
 * Drives the listener components that carry UI and touch events into Lua functions, and
 * PassThroughEvent, which hands pointer events to the object beneath. A UiLuaWorld supplies the
 * event system, the player and the Lua state. A typical test adds UI objects, runs a frame,
 * attaches functions by script, simulates input and then reads Lua globals to see what arrived.
 * Scripts find objects by name, so the names given to Add must match those in the chunks.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_host;

[Collection(ProcessStateCollection.Name)]
public sealed class EventBridgeTests : IDisposable
{
    readonly UiLuaWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_click_in_the_event_system_reaches_a_script_listener_and_Call_reports_the_origin()
    {
        _ui.Add<Image>("button", 10, 10, 100, 40);
        _ui.Player.RunFrame();
        // Get with true as second argument merely looks and returns nil when there is no listener,
        // while plain Get attaches one. Untouched must therefore be computed before the plain Get.
        _ui.Run("""
            local go = Engine.GameObject.Find('button')
            Untouched = Velstra.LuaClickListener.Get(go, true) == nil
            local listener = Velstra.LuaClickListener.Get(go)
            listener.onClick = function(obj, x, y) Clicks = (Clicks or '') .. obj.name .. '@' .. x .. ',' .. y .. ' ' end
            Same = Velstra.LuaClickListener.Get(go, true) == listener
            """);
        _ui.Click(50, 30);
        // Call invokes the same function without a pointer event, so it has no position to pass
        // and the script sees 0,0.
        _ui.Run("Velstra.LuaClickListener.Get(Engine.GameObject.Find('button')):Call()");
        Assert.Equal(true, _ui["Untouched"]);
        Assert.Equal(true, _ui["Same"]);
        Assert.Equal("button@50,30 button@0,0 ", _ui["Clicks"]);

        _ui.Run("Velstra.LuaClickListener.Remove(Engine.GameObject.Find('button'))");
        // After Remove the click must leave the recorded text as it was.
        _ui.Click(50, 30);
        Assert.Equal("button@50,30 button@0,0 ", _ui["Clicks"]);
    }

    [Theory]
    [InlineData("LuaClickListener", "listener.onClick = function() end", "replaced")]
    [InlineData("LuaEventListener", "listener.onClick = nil", "emptied")]
    [InlineData("LuaButtonListener", "Velstra.LuaButtonListener.Remove(go)", "removed")]
    [InlineData("LuaDragListener", "Engine.Object.Destroy(go)", "destroyed")]
    public void A_script_function_a_listener_lets_go_of_is_released_within_the_frame(string listenerType, string letGo, string how)
    {
        _ui.Add<Image>("button", 10, 10, 100, 40);
        _ui.Player.RunFrame();
        // The drag listener is tested through onDrag, the other three through onClick.
        string slot = listenerType == "LuaDragListener" ? "onDrag" : "onClick";
        // Held has weak values, so it does not keep the function alive. Clearing the local first
        // leaves the listener as the remaining strong holder, and the last statement makes it let
        // go in the way under test.
        _ui.Run($$"""
            Held = setmetatable({}, { __mode = 'v' })
            local go = Engine.GameObject.Find('button')
            local listener = Velstra.{{listenerType}}.Get(go)
            local first = function() end
            Held[1] = first
            listener.{{slot}} = first
            first = nil
            {{letGo}}
            """);
        // The release may wait until the end of the frame, so the collection comes after one.
        _ui.Player.RunFrame();
        _ui.Run("collectgarbage() collectgarbage() Released = Held[1] == nil");
        // Calling Equals on true copes with a nil or non-boolean global, which then fails with the
        // message instead of a cast error.
        Assert.True(true.Equals(_ui["Released"]), "the function " + how + " is still held");
    }

    [Fact]
    public void A_button_grows_while_pressed_only_with_a_listener_and_always_gets_its_scale_back()
    {
        var button = _ui.Add<Image>("button", 10, 10, 100, 40);
        _ui.Player.RunFrame();
        _ui.Run("""
            local listener = Velstra.LuaButtonListener.Get(Engine.GameObject.Find('button'))
            listener.onClick = function() Clicked = (Clicked or 0) + 1 end
            """);
        _ui.Press(50, 30);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), button.transform.localScale);
        // The callback is cleared while the button is held down. The release must still restore
        // the scale from 1.2 to 1, and without a callback no click is counted.
        _ui.Run("Velstra.LuaButtonListener.Get(Engine.GameObject.Find('button')).onClick = nil");
        _ui.Release();
        Assert.Equal(Vector3.one, button.transform.localScale);
        Assert.Null(_ui["Clicked"]);

        _ui.Run("Velstra.LuaButtonListener.Remove(Engine.GameObject.Find('button'))");
        // With the listener removed a press no longer scales the button.
        _ui.Press(50, 30);
        Assert.Equal(Vector3.one, button.transform.localScale);
        _ui.Release();
    }

    [Fact]
    public void The_general_listener_records_the_last_two_event_codes_of_events_it_has_callbacks_for()
    {
        var target = _ui.Add<Image>("target", 0, 0, 50, 50);
        _ui.Run("""
            local listener = Velstra.LuaEventListener.Get(Engine.GameObject.Find('target'))
            listener.onDrop = function() end
            listener.onClick = function(go, x, y) Clicked = x end
            """);
        var listener = target.GetComponent<LuaEventListener>()!;
        var data = new PointerEventData(_ui.Events) { position = new Vector2(7, 8) };
        listener.OnPointerEnter(data);
        // Entering has no callback here, so the codes keep their starting values of -1 and 0.
        Assert.Equal((-1, 0), (listener.last_event_type, listener.curr_event_type));
        listener.OnDrop(data);
        listener.OnPointerClick(data);
        // A handled event moves the current code to last before storing its own: the drop leaves
        // 10 as current, then the click shifts 10 to last and stores 1.
        Assert.Equal((10, 1), (listener.last_event_type, listener.curr_event_type));
        // Lua numbers come back as double, hence 7d for the float coordinate 7.
        Assert.Equal(7d, _ui["Clicked"]);
    }

    [Fact]
    public void Value_changes_reach_scripts_until_the_listener_is_destroyed()
    {
        var toggle = _ui.Add<Toggle>("toggle", 0, 0, 20, 20);
        var slider = _ui.Add<Slider>("slider", 0, 30, 100, 20);
        // The nil target in the last call checks that a missing object is tolerated.
        _ui.Run("""
            Changes = ''
            Velstra.LuaValueChangeListener.AddListener(Engine.GameObject.Find('toggle'), function(go, on) Changes = Changes .. go.name .. '=' .. tostring(on) .. ' ' end)
            Velstra.LuaValueChangeListener.AddListener(Engine.GameObject.Find('slider'), function(go, v) Changes = Changes .. go.name .. '=' .. v .. ' ' end)
            Velstra.LuaValueChangeListener.AddListener(nil, function() end)
            """);
        toggle.isOn = true;
        slider.value = 0.5f;
        Assert.Equal("toggle=true slider=0.5 ", _ui["Changes"]);

        // Just the listener is destroyed and the toggle lives on, so its onValueChanged must lose
        // the subscription. Destroy is deferred, hence the frame before the count is read.
        Engine.Object.Destroy(toggle.GetComponent<LuaValueChangeListener>());
        _ui.Player.RunFrame();
        Assert.Equal(0, toggle.onValueChanged.listenerCount);
        toggle.isOn = false;
        Assert.Equal("toggle=true slider=0.5 ", _ui["Changes"]);
    }

    [Fact]
    public void A_touch_that_stays_down_is_reported_once_and_a_replaced_function_is_released()
    {
        var toucher = new GameObject("toucher").AddComponent<Toucher>();
        // The second SetClickEvent replaces the first, so Old must stay nil.
        _ui.Run("""
            local t = Engine.GameObject.Find('toucher'):GetComponent(Velstra.Toucher)
            t:SetClickEvent(function() Old = true end)
            t:SetClickEvent(function(x, y) Touches = (Touches or '') .. x .. ',' .. y .. ' ' end)
            """);
        _ui.Player.input.BeginTouch(0, 30, 40);
        _ui.Player.RunFrame();
        // The finger moves but does not lift, so two more frames must add nothing to the 30,40
        // reported when it went down.
        _ui.Player.input.MoveTouch(0, 31, 41);
        _ui.Player.RunFrames(2);
        Assert.Equal("30,40 ", _ui["Touches"]);
        Assert.Null(_ui["Old"]);
        Engine.Object.DestroyImmediate(toucher.gameObject);
    }

    /// <summary>Records the pointer events it receives (for pass-through deliveries).</summary>
    sealed class Receiver : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler
    {
        /// <summary>
        /// Kept in order of arrival, because the tests compare the sequence as well as the set of
        /// events.
        /// </summary>
        public readonly List<string> Events = new();

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnSubmit(BaseEventData eventData) => Events.Add("submit");
    }

    /// <summary>
    /// When the object beneath is not on the UI layer the events are dropped; they do not travel on
    /// to the bottom object, whose log stays empty in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, "down up submit click")]
    [InlineData(false, "")]
    public void A_pass_through_object_hands_pointer_events_to_the_UI_object_beneath(bool beneathOnUiLayer, string delivered)
    {
        // Objects added later lie in front, so the order of creation sets the stack: bottom,
        // beneath, then top.
        var bottom = _ui.Add<Image>("bottom", 0, 0, 100, 100);
        var beneath = _ui.Add<Image>("beneath", 0, 0, 100, 100);
        if (!beneathOnUiLayer) beneath.gameObject.layer = 0;
        var bottomLog = bottom.gameObject.AddComponent<Receiver>();
        var beneathLog = beneath.gameObject.AddComponent<Receiver>();
        var top = _ui.Add<Image>("top", 0, 0, 100, 100);
        top.gameObject.AddComponent<PassThroughEvent>();
        _ui.Player.RunFrame();

        _ui.Click(50, 50);
        Assert.Equal(delivered, string.Join(" ", beneathLog.Events));
        Assert.Empty(bottomLog.Events);
    }

    [Fact]
    public void Stacked_pass_through_objects_end_after_one_delivery_each()
    {
        var bottom = _ui.Add<Image>("bottom", 0, 0, 100, 100);
        var bottomLog = bottom.gameObject.AddComponent<Receiver>();
        var lower = _ui.Add<Image>("lower", 0, 0, 100, 100);
        // The lower object both passes events through and records them. It must log one full
        // click, and its own pass-through must not forward the delivered events to the bottom
        // object.
        lower.gameObject.AddComponent<PassThroughEvent>();
        var lowerLog = lower.gameObject.AddComponent<Receiver>();
        var upper = _ui.Add<Image>("upper", 0, 0, 100, 100);
        upper.gameObject.AddComponent<PassThroughEvent>();
        _ui.Player.RunFrame();

        _ui.Click(50, 50);
        Assert.Equal("down up submit click", string.Join(" ", lowerLog.Events));
        Assert.Empty(bottomLog.Events);
    }
}
