using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Input for headless runs: a test queues mouse, key and touch events, and the next frame reads them all, in order.
/// Events may be queued from any thread.
/// </summary>
public sealed class InjectedInput : IInputSource
{
    readonly ConcurrentQueue<Action<InputFrame>> _pending = new();

    public InjectedInput MoveMouse(float x, float y) => Queue(f => f.MoveMouse(new Vector2(x, y)));

    public InjectedInput PressMouseButton(int button = 0) => Queue(f => f.SetMouseButton(button, true));

    public InjectedInput ReleaseMouseButton(int button = 0) => Queue(f => f.SetMouseButton(button, false));

    public InjectedInput PressKey(KeyCode key) => Queue(f => f.SetKey(key, true));

    public InjectedInput ReleaseKey(KeyCode key) => Queue(f => f.SetKey(key, false));

    public InjectedInput TypeText(string text) => Queue(f => f.AddText(text));

    public InjectedInput Scroll(float x, float y) => Queue(f => f.Scroll(new Vector2(x, y)));

    public InjectedInput BeginTouch(int fingerId, float x, float y) => Queue(f => f.Touch(fingerId, TouchPhase.Began, new Vector2(x, y)));

    public InjectedInput MoveTouch(int fingerId, float x, float y) => Queue(f => f.Touch(fingerId, TouchPhase.Moved, new Vector2(x, y)));

    public InjectedInput EndTouch(int fingerId, float x, float y) => Queue(f => f.Touch(fingerId, TouchPhase.Ended, new Vector2(x, y)));

    /// <summary>Runs on the main thread once per frame, in the input phase: replays everything queued since the last frame.</summary>
    public void ReadFrame(InputFrame frame)
    {
        while (_pending.TryDequeue(out var apply)) apply(frame);
    }

    InjectedInput Queue(Action<InputFrame> apply)
    {
        _pending.Enqueue(apply);
        return this;
    }
}
