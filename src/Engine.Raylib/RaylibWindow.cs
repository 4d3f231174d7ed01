using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The one desktop window of the process (Raylib allows one): opens it, clears and presents frames, tracks its
/// size into <see cref="Screen"/>, saves screenshots and serves the clipboard. Main thread only.
/// </summary>
public sealed class RaylibWindow : IDisposable, IClipboardBackend
{
    const int DisplayAttempts = 20;
    const int DisplayRetryMilliseconds = 50;

    static RaylibWindow? s_open;
    readonly Raylib_cs.Color _background;
    readonly WindowButtonEvents _buttonEvents = new();
    bool _vSync;
    bool _closed;

    RaylibWindow(WindowOptions options)
    {
        Color32 bg = options.Background;
        _background = new Raylib_cs.Color(bg.r, bg.g, bg.b, bg.a);
    }

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> with the reason when no window can be made.</summary>
    public static RaylibWindow Open(WindowOptions options)
    {
        if (s_open is not null) throw new InvalidOperationException("a window is already open");
        var display = ConnectDisplay();
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.AlwaysRunWindow;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            RL.SetConfigFlags(flags);
            RL.InitWindow(options.Width, options.Height, options.Title);
            if (!RL.IsWindowReady())
                throw new InvalidOperationException("cannot open a window: the graphics system refused (see the messages above)");
        }
        finally
        {
            if (display != 0) NativeMethods.xcb_disconnect(display);
        }
        // Escape belongs to the game (it is the phone's back key), not a request to close the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);

        var window = new RaylibWindow(options);
        s_open = window;
        SystemInfo.graphicsDeviceName = RendererName() ?? "OpenGL";
        Screen.dpi = 96f * RL.GetWindowScaleDPI().X;
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        Clipboard.backend = window;
        return window;
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool closeRequested => RL.WindowShouldClose();

    public bool isFocused => RL.IsWindowFocused();

    /// <summary>The mouse button events the window system reports between polls.</summary>
    internal WindowButtonEvents buttonEvents => _buttonEvents;

    /// <summary>Starts drawing a frame: the back buffer is cleared to the background colour. Main thread, before the frame's logic.</summary>
    public void BeginFrame()
    {
        ApplyVSync();
        RL.BeginDrawing();
        RL.ClearBackground(_background);
    }

    // The display paces the frames while vertical sync is on (every second refresh is not offered: it syncs to each).
    void ApplyVSync()
    {
        bool on = QualitySettings.vSyncCount > 0;
        if (on == _vSync) return;
        _vSync = on;
        if (on) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Clears the open window's back buffer to its background colour again. Main thread, while drawing a frame.</summary>
    internal static void ClearAgain()
    {
        if (s_open is { } window) RL.ClearBackground(window._background);
    }

    /// <summary>Presents the frame and polls window events (input for the next frame, size changes). Main thread, after rendering, before the frame loop paces.</summary>
    public void EndFrame()
    {
        // Raylib's EndDrawing in its parts, so that the button events are noted after the slow swap, right before the poll.
        Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
        _buttonEvents.Collect();
        RL.PollInputEvents();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Writes what has been drawn in the current frame to a PNG; call between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"a screenshot is written as PNG: \"{path}\" does not end in .png");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full)) throw new IOException($"cannot write the screenshot \"{full}\"");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // Raylib's window library crashes the process when it cannot reach the display, so the display is tried first
    // through a connection of our own (xcb, which leaves the window library's X11 client untouched). The connection
    // stays open until the window is up: an X server with no clients left resets and refuses connections meanwhile.
    static nint ConnectDisplay()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new InvalidOperationException("cannot open a window: no display (DISPLAY is not set; run under xvfb-run or use --headless)");
        try
        {
            // A server that is resetting (its last client just left) refuses for a moment: try for up to a second.
            for (int attempt = 0; attempt < DisplayAttempts; attempt++)
            {
                var connection = NativeMethods.xcb_connect(0, 0);
                if (NativeMethods.xcb_connection_has_error(connection) == 0) return connection;
                NativeMethods.xcb_disconnect(connection);
                Thread.Sleep(DisplayRetryMilliseconds);
            }
        }
        catch (DllNotFoundException)
        {
            throw new InvalidOperationException("cannot open a window: libxcb.so.1 is missing (scripts/install-deps.sh installs it)");
        }
        throw new InvalidOperationException($"cannot open a window: the X display \"{name}\" (DISPLAY) cannot be opened");
    }

    static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var text = NativeMethods.glGetString(NativeMethods.GL_RENDERER);
            return text == 0 ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    string IClipboardBackend.GetText() => RL.GetClipboardText_() ?? "";

    void IClipboardBackend.SetText(string text) => RL.SetClipboardText(text);

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (ReferenceEquals(Clipboard.backend, this)) Clipboard.backend = null;
        _buttonEvents.Dispose();
        RL.CloseWindow();
        s_open = null;
    }
}
