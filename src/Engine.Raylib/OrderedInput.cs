namespace Engine.Raylib;

/// <summary>
/// Presses and releases collected between two frames, handed to the frame in order. A frame holds one state per
/// button and key, so it takes a button's press and its release at the same place (a click), or a key's press and
/// its release, and the next event on it waits for the next frame; so does the pointer's move after a click.
/// Main thread only.
/// </summary>
internal sealed class OrderedInput
{
    readonly Queue<(int Button, bool Pressed, Vector2 Position)> _buttons = new();
    readonly Queue<(KeyCode Key, bool Pressed)> _keys = new();
    readonly HashSet<KeyCode> _releasedThisFrame = new();

    public void Button(int button, bool pressed, Vector2 position) => _buttons.Enqueue((button, pressed, position));

    public void Key(KeyCode key, bool pressed) => _keys.Enqueue((key, pressed));

    /// <summary>Reports to <paramref name="frame"/> what it can hold; <paramref name="pointer"/> is where the pointer is now.</summary>
    public void Apply(InputFrame frame, Vector2 pointer)
    {
        ApplyButtons(frame, pointer);
        ApplyKeys(frame);
    }

    void ApplyButtons(InputFrame frame, Vector2 pointer)
    {
        bool any = false;
        (int Button, bool Pressed, Vector2 Position) last = default;
        while (_buttons.TryPeek(out var e))
        {
            bool completesClick = any && last.Pressed && !e.Pressed && last.Button == e.Button && last.Position == e.Position;
            if (any && !completesClick) break;
            _buttons.Dequeue();
            frame.MoveMouse(e.Position);
            frame.SetMouseButton(e.Button, e.Pressed);
            any = true;
            last = e;
        }
        // The pointer stays where this frame's presses were; it catches up in a frame without them.
        if (!any) frame.MoveMouse(pointer);
    }

    void ApplyKeys(InputFrame frame)
    {
        _releasedThisFrame.Clear();
        while (_keys.TryPeek(out var e) && !_releasedThisFrame.Contains(e.Key))
        {
            _keys.Dequeue();
            frame.SetKey(e.Key, e.Pressed);
            if (!e.Pressed) _releasedThisFrame.Add(e.Key);
        }
    }
}
