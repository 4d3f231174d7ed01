namespace Engine;

/// <summary>
/// Time of the current frame, as the frame loop set it when the frame began. Game time is scaled by
/// <see cref="timeScale"/>; unscaled time runs on when it is 0. Main thread.
/// </summary>
public static class Time
{
    static float s_captureDeltaTime;
    static float s_timeScale = 1f;

    public static float time => (float)timeAsDouble;

    public static double timeAsDouble { get; private set; }

    public static float deltaTime { get; private set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Seconds since the loop started, read from its clock now (not frozen for the frame).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => FrameLoop.Current.ClockSeconds;

    /// <summary>How fast game time runs: 1 is normal, 0 pauses it; never negative.</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale cannot be negative");
            s_timeScale = value;
        }
    }

    /// <summary>The most game time one frame can add, so a stall does not make the game jump.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// When above 0, every frame lasts exactly this many seconds whatever the clock says, so frame n of a recording
    /// (or of a window test) shows the game at n times this.
    /// </summary>
    public static float captureDeltaTime
    {
        get => s_captureDeltaTime;
        set => s_captureDeltaTime = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Frame loop, time phase: enters a new frame that lasted <paramref name="unscaledDelta"/> seconds.</summary>
    internal static void BeginFrame(int frame, double unscaledDelta)
    {
        if (s_captureDeltaTime > 0f) unscaledDelta = s_captureDeltaTime;
        frameCount = frame;
        unscaledDeltaTime = (float)unscaledDelta;
        unscaledTimeAsDouble += unscaledDelta;
        double scaled = Math.Min(unscaledDelta, maximumDeltaTime) * s_timeScale;
        deltaTime = (float)scaled;
        timeAsDouble += scaled;
    }

    /// <summary>Back to the start: a new world begins at time 0, frame 0, scale 1.</summary>
    internal static void Reset()
    {
        frameCount = 0;
        timeAsDouble = unscaledTimeAsDouble = 0;
        deltaTime = unscaledDeltaTime = 0;
        s_timeScale = 1f;
        maximumDeltaTime = 1f / 3f;
        s_captureDeltaTime = 0f;
    }
}
