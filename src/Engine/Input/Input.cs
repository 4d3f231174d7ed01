namespace Engine;

/// <summary>
/// Mouse, keys and touches of the current frame, read once per frame from <see cref="source"/>. Positions are in
/// pixels from the bottom-left corner of the screen. On desktop the left mouse button acts as touch 0; reported
/// touches move the mouse when no mouse events came. Main thread only.
/// </summary>
public static class Input
{
    static InputState s_state = new();
    static InputFrame s_frame = new(s_state);
    static IInputSource? s_source;

    /// <summary>
    /// Where input comes from: the player sets the window's source, tests an <see cref="InjectedInput"/>.
    /// A new source starts from a clean state (nothing held, no touches).
    /// </summary>
    public static IInputSource? source
    {
        get => s_source;
        set
        {
            if (ReferenceEquals(s_source, value)) return;
            s_source = value;
            var state = new InputState { MouseAsTouch = s_state.MouseAsTouch, TouchAsMouse = s_state.TouchAsMouse };
            s_frame = new InputFrame(state);
            s_state = state;
        }
    }

    public static Vector3 mousePosition => s_state.MousePosition;

    public static Vector2 mouseScrollDelta => s_state.ScrollDelta;

    /// <summary>The text typed since the last frame.</summary>
    public static string inputString => s_state.Text;

    public static bool GetMouseButton(int button) => s_state.Held(InputState.MouseSlot(button));

    public static bool GetMouseButtonDown(int button) => s_state.Down(InputState.MouseSlot(button));

    public static bool GetMouseButtonUp(int button) => s_state.Up(InputState.MouseSlot(button));

    public static bool GetKey(KeyCode key) => s_state.Held((int)key);

    public static bool GetKeyDown(KeyCode key) => s_state.Down((int)key);

    public static bool GetKeyUp(KeyCode key) => s_state.Up((int)key);

    public static bool anyKey => s_state.AnyKeyHeld;

    public static bool anyKeyDown => s_state.AnyKeyDown;

    public static int touchCount => s_state.Touches.Count;

    public static Touch GetTouch(int index) => s_state.Touches[index];

    public static Touch[] touches => s_state.Touches.ToArray();

    public static bool touchSupported => Application.isMobilePlatform;

    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Whether the left mouse button is reported as touch 0 (while the source reports no touches).</summary>
    public static bool mouseAsTouch { get => s_state.MouseAsTouch; set => s_state.MouseAsTouch = value; }

    /// <summary>Whether the first touch moves the mouse and presses its left button.</summary>
    public static bool simulateMouseWithTouches { get => s_state.TouchAsMouse; set => s_state.TouchAsMouse = value; }

    /// <summary>Runs on the main thread once per frame, in the input phase, after time advanced.</summary>
    internal static void ReadFrame(float deltaTime)
    {
        s_state.BeginFrame(deltaTime);
        // A broken device (a window gone, a test source that throws) costs this frame's input, never the frame.
        try { s_source?.ReadFrame(s_frame); }
        catch (Exception e) { Debug.LogException(e); }
        s_state.EndFrame();
    }
}
