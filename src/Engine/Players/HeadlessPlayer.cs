namespace Engine;

/// <summary>
/// Runs a fresh world without a window on a virtual clock: each frame advances game time by <see cref="step"/>,
/// and input comes from <see cref="input"/>. One world per process at a time: creating a player replaces the
/// world (and with it <see cref="FrameLoop.Current"/>), so tests that use players run one after the other.
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    public const double DefaultStep = 1.0 / 60.0;

    double _step = DefaultStep;
    bool _stopped;

    public HeadlessPlayer()
    {
        clock = new VirtualClock();
        loop = new FrameLoop(clock);
        input = new InjectedInput();
        PlayerLifecycle.Begin(input);
    }

    public VirtualClock clock { get; }

    public FrameLoop loop { get; }

    /// <summary>Events a test queues for the next frame.</summary>
    public InjectedInput input { get; }

    /// <summary>Seconds the virtual clock advances before each frame; default 1/60.</summary>
    public double step
    {
        get => _step;
        set
        {
            if (value <= 0 || double.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a frame step must be above 0");
            _step = value;
        }
    }

    /// <summary>Advances the clock one step and runs a frame.</summary>
    public void RunFrame()
    {
        clock.Advance(_step);
        loop.RunFrame();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="timeoutSeconds"/> of clock time have passed (unscaled, so a time scale of 0 still times out).
    /// Returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds)
    {
        double deadline = clock.now + timeoutSeconds;
        while (!condition())
        {
            if (clock.now + CoroutineScheduler.TimeTolerance >= deadline) return false;
            RunFrame();
        }
        return true;
    }

    /// <summary>Runs frames until <see cref="Application.Quit"/> is asked for or <paramref name="maxFrames"/> ran; returns the frames run.</summary>
    public int RunUntilQuit(int maxFrames)
    {
        int frames = 0;
        while (frames < maxFrames && !Application.quitRequested)
        {
            RunFrame();
            frames++;
        }
        return frames;
    }

    public void SendApplicationPause(bool paused) => loop.SendApplicationPause(paused);

    public void SendApplicationFocus(bool focused)
    {
        Application.isFocused = focused;
        loop.SendApplicationFocus(focused);
    }

    /// <summary>Stops the player: OnApplicationQuit, every object destroyed, the application's quitting event.</summary>
    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        PlayerLifecycle.End(loop, input);
    }
}
