/*
 * Turns a source's raw reports into per-frame key, mouse and touch state. Each frame must run
 * BeginFrame, then the reports, then EndFrame: the first clears what lasts one frame, the reports
 * change keys and touches, and the last derives mouse from touch or touch from mouse. Keys and
 * mouse buttons share the same slot arrays, so a button is handled as one more key. Held keys, the
 * mouse position and unfinished touches carry over between frames.
 */
namespace Engine;

/// <summary>The input of the current frame, built from a source's reports; read by <see cref="Input"/>. Main thread only.</summary>
internal sealed class InputState
{
    const int KeySlots = 512;
    const int MouseButtons = 3;

    readonly bool[] _held = new bool[KeySlots];
    readonly bool[] _down = new bool[KeySlots];
    readonly bool[] _up = new bool[KeySlots];
    readonly List<Touch> _touches = new();
    bool _mouseEvents;
    bool _touchEvents;
    /// <summary>
    /// Unlike _touchEvents, BeginFrame does not clear this: after the first reported touch, the
    /// mouse no longer produces touch 0 in this state object.
    /// </summary>
    bool _sourceHasTouches;
    bool _endMouseTouch;
    Vector2 _mouseAtFrameStart;

    public Vector2 MousePosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public string Text { get; private set; } = "";

    public bool MouseAsTouch { get; set; } = true;

    public bool TouchAsMouse { get; set; } = true;

    public IReadOnlyList<Touch> Touches => _touches;

    public bool AnyKeyHeld { get; private set; }

    public bool AnyKeyDown { get; private set; }

    /// <summary>
    /// The uint cast turns a negative slot into a huge number, so one comparison rejects both ends,
    /// including the -1 from MouseSlot.
    /// </summary>
    public bool Held(int slot) => (uint)slot < KeySlots && _held[slot];

    public bool Down(int slot) => (uint)slot < KeySlots && _down[slot];

    public bool Up(int slot) => (uint)slot < KeySlots && _up[slot];

    public static int MouseSlot(int button) => (uint)button < MouseButtons ? (int)KeyCode.Mouse0 + button : -1;

    public void BeginFrame(float deltaTime)
    {
        Array.Clear(_down);
        Array.Clear(_up);
        ScrollDelta = default;
        Text = "";
        _mouseEvents = _touchEvents = false;
        _mouseAtFrameStart = MousePosition;
        // An ended touch stays listed through the frame that reports it and is dropped here, at
        // the start of the next.
        _touches.RemoveAll(t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = default;
            t.deltaTime += deltaTime;
            // Touch is a struct, so the list still holds the old value until the changed copy is
            // written back.
            _touches[i] = t;
        }
    }

    public void MoveMouse(Vector2 position)
    {
        _mouseEvents = true;
        MousePosition = position;
    }

    public void SetKey(int slot, bool pressed)
    {
        // Repeated presses of a held key stop here, so they raise no new down edge. A press and
        // release in one frame sets both _down and _up and leaves _held false.
        if ((uint)slot >= KeySlots || _held[slot] == pressed) return;
        _held[slot] = pressed;
        (pressed ? _down : _up)[slot] = true;
        if (slot >= (int)KeyCode.Mouse0) _mouseEvents = true;
    }

    public void Scroll(Vector2 delta) => ScrollDelta += delta;

    public void AddText(string text) => Text = Text.Length == 0 ? text : Text + text;

    public void ReportTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        _touchEvents = _sourceHasTouches = true;
        ApplyTouch(fingerId, phase, position);
    }

    void ApplyTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        var index = IndexOfFinger(fingerId);
        if (phase == TouchPhase.Began)
        {
            var touch = new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began, tapCount = 1 };
            if (index >= 0) _touches[index] = touch;
            else _touches.Add(touch);
            return;
        }
        if (index < 0 || phase == TouchPhase.Stationary) return;
        var t = _touches[index];
        // Moves within a frame add up: from x 10 to 13 to 18 gives a delta of 3 + 5 = 8.
        t.deltaPosition += position - t.position;
        t.position = position;
        t.deltaTime = 0;
        // A finger that begins and moves in one frame still shows Began, so readers do not miss
        // its start.
        if (t.phase != TouchPhase.Began || phase != TouchPhase.Moved) t.phase = phase;
        _touches[index] = t;
    }

    int IndexOfFinger(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].fingerId == fingerId) return i;
        return -1;
    }

    /// <summary>Derives the mouse from the first touch, or touch 0 from the mouse, as a phone or a desktop would.</summary>
    public void EndFrame()
    {
        if (_touchEvents && !_mouseEvents && TouchAsMouse && _touches.Count > 0) FollowFirstTouch();
        else if (!_sourceHasTouches && MouseAsTouch) MouseTouch();
        // Computed after the touch step, which may press or release Mouse0 through SetKey.
        AnyKeyHeld = Array.IndexOf(_held, true) >= 0;
        AnyKeyDown = Array.IndexOf(_down, true) >= 0;
    }

    void FollowFirstTouch()
    {
        var first = _touches[0];
        MousePosition = first.position;
        var slot = (int)KeyCode.Mouse0;
        if (first.phase == TouchPhase.Began) SetKey(slot, true);
        else if (first.phase is TouchPhase.Ended or TouchPhase.Canceled) SetKey(slot, false);
    }

    void MouseTouch()
    {
        var slot = (int)KeyCode.Mouse0;
        var hasTouch = _touches.Count > 0;
        if (_endMouseTouch)
        {
            _endMouseTouch = false;
            if (hasTouch) ApplyTouch(0, TouchPhase.Ended, MousePosition);
        }
        else if (_down[slot])
        {
            ApplyTouch(0, TouchPhase.Began, MousePosition);
            // Pressed and released within one frame: the touch begins now and ends in the next frame.
            _endMouseTouch = _up[slot];
        }
        else if (_up[slot] && hasTouch)
        {
            ApplyTouch(0, TouchPhase.Ended, MousePosition);
        }
        else if (_held[slot] && hasTouch && MousePosition != _mouseAtFrameStart)
        {
            // Compared with the position at frame start, so a mouse that returns there within the
            // frame leaves the touch Stationary.
            ApplyTouch(0, TouchPhase.Moved, MousePosition);
        }
    }
}
