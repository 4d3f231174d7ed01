using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse and typed text; Raylib's top-left origin becomes the engine's bottom-left.
/// Every press and release since the last frame is reported in order, also a click or a key stroke that began and
/// ended between two frames; what cannot be told apart in one frame waits for the next (<see cref="OrderedInput"/>).
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    readonly WindowButtonEvents? _buttonEvents;
    readonly OrderedInput _pending = new();
    readonly bool[] _buttonHeld = new bool[3];
    readonly HashSet<KeyCode> _keysHeld = new();
    readonly Dictionary<KeyboardKey, KeyCode> _keyCodes = new();
    readonly List<KeyCode> _pressedThisPoll = new();

    public RaylibInputSource(WindowButtonEvents? buttonEvents = null)
    {
        _buttonEvents = buttonEvents;
        foreach (var (key, code) in RaylibKeyMap.Keys) _keyCodes[key] = code;
    }

    /// <summary>Runs on the main thread once per frame, in the input phase, after the window polled its events.</summary>
    public void ReadFrame(InputFrame frame)
    {
        int height = RL.GetScreenHeight();
        var mouse = RL.GetMousePosition();
        var now = new Vector2(mouse.X, height - mouse.Y);
        QueueButtons(height, now);
        QueueKeys();
        _pending.Apply(frame, now);
        var text = TypedText();
        if (text.Length > 0) frame.AddText(text);
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) frame.Scroll(new Vector2(wheel.X, wheel.Y));
    }

    // The window system's events where they are read, then whatever Raylib's state says beyond them (an event that
    // came in between reading them and the poll, or a platform without them).
    void QueueButtons(int height, Vector2 now)
    {
        if (_buttonEvents is not null)
            while (_buttonEvents.TryTake(out var e))
            {
                if (_buttonHeld[e.Button] == e.Pressed) continue;
                _buttonHeld[e.Button] = e.Pressed;
                _pending.Button(e.Button, e.Pressed, new Vector2(e.X, height - e.Y));
            }
        for (int i = 0; i < s_buttons.Length; i++)
        {
            bool down = RL.IsMouseButtonDown(s_buttons[i]);
            if (_buttonHeld[i] == down) continue;
            _buttonHeld[i] = down;
            _pending.Button(i, down, now);
        }
    }

    // Raylib queues each key press in order, so a key pressed and let go between two polls still shows there.
    void QueueKeys()
    {
        _pressedThisPoll.Clear();
        for (int raw = RL.GetKeyPressed(); raw != 0; raw = RL.GetKeyPressed())
            if (_keyCodes.TryGetValue((KeyboardKey)raw, out var code)) _pressedThisPoll.Add(code);
        foreach (var (key, code) in RaylibKeyMap.Keys)
            if (_keysHeld.Contains(code) && !RL.IsKeyDown(key) && !_pressedThisPoll.Contains(code)) Key(code, false);
        for (int i = 0; i < _pressedThisPoll.Count; i++)
        {
            var code = _pressedThisPoll[i];
            if (_keysHeld.Contains(code)) Key(code, false);
            Key(code, true);
            bool pressedAgain = _pressedThisPoll.IndexOf(code, i + 1) >= 0;
            if (pressedAgain || !RL.IsKeyDown(KeyOf(code))) Key(code, false);
        }
    }

    void Key(KeyCode code, bool pressed)
    {
        if (pressed) _keysHeld.Add(code);
        else _keysHeld.Remove(code);
        _pending.Key(code, pressed);
    }

    KeyboardKey KeyOf(KeyCode code)
    {
        foreach (var (key, c) in RaylibKeyMap.Keys)
            if (c == code) return key;
        return KeyboardKey.Null;
    }

    static string TypedText()
    {
        int c = RL.GetCharPressed();
        if (c == 0) return "";
        var text = new System.Text.StringBuilder();
        for (; c != 0; c = RL.GetCharPressed()) text.Append(char.ConvertFromUtf32(c));
        return text.ToString();
    }
}
