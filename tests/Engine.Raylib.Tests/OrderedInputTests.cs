namespace Engine.Raylib.Tests;

/// <summary>How presses and releases collected between two frames are handed to the frames that follow.</summary>
[Collection(WindowCollection.Name)]
public sealed class OrderedInputTests : IDisposable
{
    sealed class Collected : IInputSource
    {
        public readonly OrderedInput Pending = new();
        public Vector2 Pointer;

        public void ReadFrame(InputFrame frame) => Pending.Apply(frame, Pointer);
    }

    readonly HeadlessPlayer _player = new();
    readonly Collected _source = new();

    public OrderedInputTests() => Input.source = _source;

    public void Dispose()
    {
        Input.source = _player.input;
        _player.Dispose();
    }

    (bool down, bool up, Vector2 at, bool keyDown, bool keyUp) Frame()
    {
        _player.RunFrame();
        return (Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), (Vector2)Input.mousePosition, Input.GetKeyDown(KeyCode.A), Input.GetKeyUp(KeyCode.A));
    }

    [Fact]
    public void A_click_takes_one_frame_and_what_follows_it_waits_for_the_next_in_order()
    {
        // Between two frames: a click at (10, 10), a press at (50, 50) released at (60, 60), then the pointer moved on;
        // two key strokes of A.
        _source.Pending.Button(0, true, new Vector2(10, 10));
        _source.Pending.Button(0, false, new Vector2(10, 10));
        _source.Pending.Button(0, true, new Vector2(50, 50));
        _source.Pending.Button(0, false, new Vector2(60, 60));
        _source.Pointer = new Vector2(70, 70);
        foreach (var pressed in new[] { true, false, true, false }) _source.Pending.Key(KeyCode.A, pressed);

        Assert.Equal((true, true, new Vector2(10, 10), true, true), Frame());
        Assert.Equal((true, false, new Vector2(50, 50), true, true), Frame());
        Assert.Equal((false, true, new Vector2(60, 60), false, false), Frame());
        Assert.Equal((false, false, new Vector2(70, 70), false, false), Frame());
    }
}
