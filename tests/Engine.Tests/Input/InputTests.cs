/*
 * Checks how injected key, mouse and touch events become the per-frame state that Engine.Input
 * reports. Events queue in an InjectedInput and take effect at the next Frame call, which reads
 * one input frame without a player or frame loop. Mouse and touch mirror each other, so tests feed
 * one and read both. The source is static: the constructor installs it for each test and Dispose
 * clears it.
 */
using Engine.Tests.Platform;

namespace Engine.Tests.Input;

[Collection(PlatformTestCollection.Name)]
public sealed class InputTests : IDisposable
{
    readonly InjectedInput _input = new();

    public InputTests()
    {
        Engine.Input.source = _input;
        // Reads one frame with nothing injected, so a test starts from a settled state and its
        // first event counts as a change.
        Frame();
    }

    static void Frame() => Engine.Input.ReadFrame(1f / 60);

    [Fact]
    public void A_key_is_down_for_one_frame_held_until_released_and_up_for_one_frame()
    {
        _input.PressKey(KeyCode.Escape);
        Frame();
        Assert.Equal((true, true, false), (Engine.Input.GetKeyDown(KeyCode.Escape), Engine.Input.GetKey(KeyCode.Escape), Engine.Input.GetKeyUp(KeyCode.Escape)));
        Assert.True(Engine.Input.anyKeyDown);
        Frame();
        Assert.Equal((false, true), (Engine.Input.GetKeyDown(KeyCode.Escape), Engine.Input.GetKey(KeyCode.Escape)));
        _input.ReleaseKey(KeyCode.Escape);
        Frame();
        Assert.Equal((false, true), (Engine.Input.GetKey(KeyCode.Escape), Engine.Input.GetKeyUp(KeyCode.Escape)));
        Frame();
        Assert.False(Engine.Input.GetKeyUp(KeyCode.Escape) || Engine.Input.anyKey);
        // A code outside the known keys reads as not held instead of throwing.
        Assert.False(Engine.Input.GetKey((KeyCode)9999));
    }

    [Fact]
    public void The_left_mouse_button_is_touch_zero_through_its_phases()
    {
        _input.MoveMouse(10, 20).PressMouseButton();
        Frame();
        Assert.True(Engine.Input.GetMouseButtonDown(0) && Engine.Input.GetKey(KeyCode.Mouse0));
        Assert.Equal(new Vector3(10, 20, 0), Engine.Input.mousePosition);
        var began = Assert.Single(Engine.Input.touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(10, 20)), (began.fingerId, began.phase, began.position));

        Frame();
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);

        _input.MoveMouse(15, 18);
        Frame();
        // The delta is measured from the last frame's position: (15, 18) less (10, 20) is (5, -2).
        Assert.Equal((TouchPhase.Moved, new Vector2(5, -2)), (Engine.Input.GetTouch(0).phase, Engine.Input.GetTouch(0).deltaPosition));

        _input.ReleaseMouseButton();
        Frame();
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        // An ended touch is still listed for the frame in which it ends and is gone in the next.
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void A_click_within_one_frame_begins_a_touch_that_ends_in_the_next()
    {
        _input.MoveMouse(1, 1).PressMouseButton().ReleaseMouseButton();
        Frame();
        // Both edges are reported in the one frame, though the button is no longer held at its
        // end.
        Assert.True(Engine.Input.GetMouseButtonDown(0) && Engine.Input.GetMouseButtonUp(0) && !Engine.Input.GetMouseButton(0));
        // A touch has one phase per frame, so the end is held back to the next frame and a quick
        // tap is not lost.
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void Reported_touches_move_the_mouse_and_press_its_button()
    {
        _input.BeginTouch(3, 100, 200).BeginTouch(4, 300, 50);
        Frame();
        Assert.Equal(2, Engine.Input.touchCount);
        Assert.Equal((3, 4), (Engine.Input.GetTouch(0).fingerId, Engine.Input.GetTouch(1).fingerId));
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        // The mouse takes the position of the first touch, finger 3, and not that of finger 4.
        Assert.Equal(new Vector3(100, 200, 0), Engine.Input.mousePosition);

        _input.MoveTouch(3, 110, 190).EndTouch(4, 300, 50);
        Frame();
        Assert.Equal((TouchPhase.Moved, TouchPhase.Ended), (Engine.Input.GetTouch(0).phase, Engine.Input.GetTouch(1).phase));
        Assert.Equal(new Vector3(110, 190, 0), Engine.Input.mousePosition);

        // Finger 3 drives the mouse, so its end releases the button.
        _input.EndTouch(3, 110, 190);
        Frame();
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        Frame();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    public void Dispose() => Engine.Input.source = null;
}
