namespace Engine.Raylib;

/// <summary>
/// Runs a fresh world in the desktop window on the real clock: each frame is drawn between clearing the window
/// and presenting it, paced by the frame loop to <see cref="Application.targetFrameRate"/>. Input comes from the
/// window. Main thread only; one per process.
/// </summary>
public sealed class WindowedPlayer : IDisposable
{
    const double UnfocusedPauseSeconds = 1.0 / 30;

    readonly RaylibWindow _window;
    readonly RaylibInputSource _input;
    readonly RaylibRenderer _renderer;
    readonly RaylibAudioBackend? _audio;
    bool _paused;
    bool _stopped;

    public WindowedPlayer(WindowOptions options)
    {
        _window = RaylibWindow.Open(options);
        _input = new RaylibInputSource(_window.buttonEvents);
        loop = new FrameLoop(new RealClock());
        // The process has one window: one left open by a failed start could never be opened again.
        try { _renderer = new RaylibRenderer(); }
        catch
        {
            _window.Dispose();
            throw;
        }
        loop.renderer = _renderer;
        _audio = RaylibAudioBackend.Open();
        PlayerLifecycle.Begin(_input);
        Application.isFocused = _window.isFocused;
    }

    public FrameLoop loop { get; }

    /// <summary>Draws each frame into the window (render phase, main thread); cameras and canvases by default.</summary>
    public IRenderer? renderer { get => loop.renderer; set => loop.renderer = value; }

    /// <summary>
    /// Runs frames until the window is closed, <see cref="Application.Quit"/> is asked for, or
    /// <paramref name="maxFrames"/> ran; the last frame is saved to <paramref name="screenshotPath"/> when given, and
    /// each frame numbered in <paramref name="framesToSave"/> beside it as "&lt;name&gt;-&lt;frame&gt;.png".
    /// Returns the frames run.
    /// </summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null, IReadOnlySet<int>? framesToSave = null)
    {
        int frames = 0;
        bool begun = false;
        while (!_window.closeRequested && !Application.quitRequested && (maxFrames is null || frames < maxFrames))
        {
            TrackFocus();
            if (!begun) _window.BeginFrame();
            begun = false;
            if (_paused)
            {
                _window.EndFrame();
                Thread.Sleep(TimeSpan.FromSeconds(UnfocusedPauseSeconds));
                continue;
            }
            loop.RunFrame(pace: false);
            frames++;
            if (screenshotPath is not null && (frames == maxFrames || Application.quitRequested))
                _window.SaveScreenshot(screenshotPath);
            if (screenshotPath is not null && framesToSave is not null && framesToSave.Contains(frames))
                _window.SaveScreenshot(NumberedScreenshot(screenshotPath, frames));
            _window.EndFrame();
            loop.startup.Presented();
            // The first drawing after a present can wait on the display server (a round trip under Xvfb, some
            // milliseconds when it is busy): clearing the next frame now lets the wait for the slot absorb it.
            _window.BeginFrame();
            begun = true;
            loop.Pace();
        }
        return frames;
    }

    /// <summary>Where frame <paramref name="frame"/> is saved beside <paramref name="screenshotPath"/>: "shot.png" gives "shot-120.png".</summary>
    public static string NumberedScreenshot(string screenshotPath, int frame) =>
        Path.Combine(Path.GetDirectoryName(screenshotPath) ?? "", Path.GetFileNameWithoutExtension(screenshotPath) + "-" + frame + ".png");

    // Focus changes reach the behaviours; without runInBackground an unfocused window pauses the game.
    void TrackFocus()
    {
        var focused = _window.isFocused;
        if (focused != Application.isFocused)
        {
            Application.isFocused = focused;
            loop.SendApplicationFocus(focused);
        }
        var pause = !focused && !Application.runInBackground;
        if (pause != _paused)
        {
            _paused = pause;
            loop.SendApplicationPause(pause);
        }
    }

    /// <summary>Stops the player: OnApplicationQuit, every object destroyed, the quitting event, then the window closes.</summary>
    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        try { PlayerLifecycle.End(loop, _input); }
        finally
        {
            _audio?.Dispose();
            _renderer.Dispose();
            _window.Dispose();
        }
    }
}
