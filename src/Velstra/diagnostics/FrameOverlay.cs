using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Velstra.Lua;

namespace Velstra;

/// <summary>
/// The development frame overlay: frame times as a graph, Lua time, memory and garbage, .NET allocations and
/// collections, the last frame's draws and quads, network and download rates, and the overlay's own cost. F3 shows
/// and hides it; release builds (<see cref="AppConst.isDebug"/> off) never show it. Figures are summed every frame
/// and shown as averages over windows of <see cref="refreshSeconds"/>: the text and the graph change a few times a
/// second, and nothing is allocated in between.
/// </summary>
public sealed class FrameOverlay : ScriptBehaviour
{
    public const string ViewName = "FrameOverlayView";
    public const int GraphFrames = 120;
    public const int GraphHeight = 40;
    /// <summary>A frame of this many milliseconds fills the graph's height; longer ones are cut.</summary>
    public const float GraphFullMs = 50f;
    const string FontFamily = "DejaVu Sans Mono";
    const int FontSize = 14;
    static readonly Color32 s_bar = new(80, 220, 120, 255), s_slowBar = new(240, 80, 60, 255), s_empty = new(0, 0, 0, 0);

    /// <summary>Seconds of unscaled game time per window of the shown averages.</summary>
    public float refreshSeconds = 0.25f;

    readonly float[] _frameMs = new float[GraphFrames];
    readonly Color32[] _graphPixels = new Color32[GraphFrames * GraphHeight];
    readonly StringBuilder _builder = new(512);
    int _graphHead;
    LuaState? _lua;
    TrafficCounters? _traffic;
    GameObject? _view;
    Text? _text;
    Texture2D? _graph;

    long _lastFrameStamp, _lastLuaTicks, _lastLuaBytes, _lastAllocated;
    float _windowTime;
    int _windowFrames;
    double _windowFrameMs, _windowFrameMaxMs, _windowLuaGarbage, _windowCostMs;
    long _windowLuaTicks, _windowAllocated;
    TrafficCounters? _windowTraffic;
    long _windowStartStamp, _windowReceived, _windowSent, _windowDownloaded;

    /// <summary>The state whose time and memory are shown; the game's own when not set.</summary>
    public LuaState? lua
    {
        get => _lua ?? AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        set => _lua = value;
    }

    /// <summary>The counters whose rates are shown; the process's own when not set.</summary>
    public TrafficCounters traffic
    {
        get => _traffic ?? Facade.Process.Traffic;
        set => _traffic = value;
    }

    public bool isShown => _view is { activeSelf: true };

    /// <summary>Mean frame time of the last window, in milliseconds (wall clock from one update to the next).</summary>
    public double frameMs { get; private set; }

    public double frameMaxMs { get; private set; }

    /// <summary>Milliseconds per frame spent in calls from the host into Lua.</summary>
    public double luaMsPerFrame { get; private set; }

    public long luaBytes { get; private set; }

    /// <summary>Bytes per frame by which Lua memory grew; a frame in which the collector freed more counts as none.</summary>
    public double luaGarbagePerFrame { get; private set; }

    /// <summary>Bytes per frame the main thread allocated on the .NET heap.</summary>
    public double allocatedPerFrame { get; private set; }

    /// <summary>What the last frame's render phase drew.</summary>
    public DrawCounts draws { get; private set; }

    /// <summary>Bytes per second read from the game server over the last window.</summary>
    public double receivedPerSecond { get; private set; }

    /// <summary>Bytes per second sent to the game server over the last window.</summary>
    public double sentPerSecond { get; private set; }

    /// <summary>Bytes per second downloads wrote to disk over the last window.</summary>
    public double downloadedPerSecond { get; private set; }

    /// <summary>The overlay's own milliseconds per frame: its sums and, a few times a second, its text and graph.</summary>
    public double costMs { get; private set; }

    /// <summary>The shown text; empty until the first window closes.</summary>
    public string text => _text?.text ?? "";

    /// <summary>Shows the overlay in development builds; a release build refuses and returns false.</summary>
    public bool Show()
    {
        if (!AppConst.isDebug) return false;
        SetShown(true);
        return true;
    }

    public void Hide() => SetShown(false);

    void SetShown(bool shown)
    {
        _view?.SetActive(shown);
        if (lua is { IsDisposed: false } state) state.TimesCalls = shown;
        StartWindow();
    }

    /// <summary>Creation, main thread: the panel in the top right corner, hidden.</summary>
    protected override void Awake()
    {
        _view = new GameObject(ViewName) { layer = 5 };
        _view.transform.SetParent(transform, false);
        var canvas = _view.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = short.MaxValue - 1;

        var panel = Child("Panel", _view.transform, new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(340f, 230f));
        var background = panel.gameObject.AddComponent<Image>();
        background.color = new Color(0f, 0f, 0f, 0.7f);
        background.raycastTarget = false;

        _graph = new Texture2D(GraphFrames, GraphHeight);
        var graph = Child("Graph", panel, new Vector2(0f, 1f), new Vector2(8f, -8f), new Vector2(GraphFrames * 2f, GraphHeight));
        var image = graph.gameObject.AddComponent<RawImage>();
        image.texture = _graph;
        image.raycastTarget = false;

        var lines = Child("Figures", panel, new Vector2(0f, 1f), new Vector2(8f, -56f), new Vector2(324f, 166f));
        _text = lines.gameObject.AddComponent<Text>();
        _text.font = Font.CreateDynamicFontFromOSFont(FontFamily, FontSize);
        _text.fontSize = FontSize;
        _text.color = new Color(0.9f, 0.9f, 0.9f, 1f);
        _text.alignment = TextAnchor.UpperLeft;
        _text.verticalOverflow = VerticalWrapMode.Overflow;
        _text.raycastTarget = false;
        _view.SetActive(false);
    }

    /// <summary>A child anchored and pivoted at <paramref name="corner"/> of its parent.</summary>
    static RectTransform Child(string name, Transform parent, Vector2 corner, Vector2 position, Vector2 size)
    {
        var child = new GameObject(name) { layer = 5 };
        var rect = child.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.anchorMin = rect.anchorMax = rect.pivot = corner;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>Update phase, main thread: F3 switches; while shown, this frame's figures are summed.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F3))
        {
            if (isShown) Hide();
            else Show();
        }
        if (!isShown) return;
        long start = Stopwatch.GetTimestamp();
        Sum(start);
        _windowCostMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    void Sum(long now)
    {
        float ms = (float)Stopwatch.GetElapsedTime(_lastFrameStamp, now).TotalMilliseconds;
        _lastFrameStamp = now;
        _frameMs[_graphHead] = ms;
        _graphHead = (_graphHead + 1) % GraphFrames;
        _windowFrameMs += ms;
        _windowFrameMaxMs = Math.Max(_windowFrameMaxMs, ms);

        if (lua is { IsDisposed: false } state)
        {
            state.TimesCalls = true;
            _windowLuaTicks += state.CallTicks - _lastLuaTicks;
            _lastLuaTicks = state.CallTicks;
            long bytes = state.MemoryBytes;
            _windowLuaGarbage += Math.Max(0, bytes - _lastLuaBytes);
            _lastLuaBytes = bytes;
            luaBytes = bytes;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _windowAllocated += allocated - _lastAllocated;
        _lastAllocated = allocated;
        draws = Graphics.lastFrameDraws;

        _windowFrames++;
        _windowTime += Time.unscaledDeltaTime;
        if (_windowTime < refreshSeconds) return;
        CloseWindow(now);
        StartWindow();
    }

    void CloseWindow(long now)
    {
        int n = _windowFrames;
        frameMs = _windowFrameMs / n;
        frameMaxMs = _windowFrameMaxMs;
        luaMsPerFrame = _windowLuaTicks * 1000.0 / Stopwatch.Frequency / n;
        luaGarbagePerFrame = _windowLuaGarbage / n;
        allocatedPerFrame = (double)_windowAllocated / n;
        costMs = _windowCostMs / n;
        CloseTrafficWindow(Stopwatch.GetElapsedTime(_windowStartStamp, now).TotalSeconds);
        DrawGraph();
        WriteText();
    }

    void CloseTrafficWindow(double seconds)
    {
        var counters = traffic;
        // A process reset brings new counters, which started from zero within this window.
        if (!ReferenceEquals(counters, _windowTraffic)) _windowReceived = _windowSent = _windowDownloaded = 0;
        receivedPerSecond = TrafficCounters.PerSecond(_windowReceived, counters.Received, seconds);
        sentPerSecond = TrafficCounters.PerSecond(_windowSent, counters.Sent, seconds);
        downloadedPerSecond = TrafficCounters.PerSecond(_windowDownloaded, counters.Downloaded, seconds);
    }

    // The first frame of a window only sets the baselines: what happened while hidden is not this window's.
    void StartWindow()
    {
        _lastFrameStamp = _windowStartStamp = Stopwatch.GetTimestamp();
        var counters = _windowTraffic = traffic;
        _windowReceived = counters.Received;
        _windowSent = counters.Sent;
        _windowDownloaded = counters.Downloaded;
        if (lua is { IsDisposed: false } state)
        {
            _lastLuaTicks = state.CallTicks;
            _lastLuaBytes = state.MemoryBytes;
        }
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        _windowTime = 0f;
        _windowFrames = 0;
        _windowFrameMs = _windowFrameMaxMs = _windowLuaGarbage = _windowCostMs = 0;
        _windowLuaTicks = _windowAllocated = 0;
    }

    void DrawGraph()
    {
        if (_graph is null) return;
        for (int x = 0; x < GraphFrames; x++)
        {
            float ms = _frameMs[(_graphHead + x) % GraphFrames];
            int height = (int)MathF.Ceiling(Math.Min(ms, GraphFullMs) / GraphFullMs * GraphHeight);
            Color32 bar = ms > 1000f / 60f ? s_slowBar : s_bar;
            for (int y = 0; y < GraphHeight; y++) _graphPixels[y * GraphFrames + x] = y < height ? bar : s_empty;
        }
        _graph.SetPixels32(_graphPixels);
        _graph.Apply();
    }

    void WriteText()
    {
        if (_text is null) return;
        var c = CultureInfo.InvariantCulture;
        _builder.Clear();
        _builder.Append(c, $"frame   {frameMs:F2} ms  max {frameMaxMs:F2} ms\n");
        _builder.Append(c, $"lua     {luaMsPerFrame:F3} ms/frame\n");
        _builder.Append(c, $"lua mem {luaBytes / 1024.0:F0} KiB  +{luaGarbagePerFrame / 1024.0:F2} KiB/frame\n");
        _builder.Append(c, $".net    {allocatedPerFrame / 1024.0:F2} KiB/frame\n");
        _builder.Append(c, $"gc      {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}\n");
        _builder.Append(c, $"draws   {draws.drawCalls}  quads {draws.quads}\n");
        AppendRate("net in  ", receivedPerSecond);
        AppendRate("net out ", sentPerSecond);
        AppendRate("download ", downloadedPerSecond);
        _builder.Append(c, $"overlay {costMs:F3} ms/frame");
        _text.text = _builder.ToString();
    }

    void AppendRate(string label, double bytesPerSecond)
    {
        var c = CultureInfo.InvariantCulture;
        if (bytesPerSecond < 1024 * 1024) _builder.Append(c, $"{label}{bytesPerSecond / 1024:F1} KiB/s\n");
        else _builder.Append(c, $"{label}{bytesPerSecond / (1024 * 1024):F2} MiB/s\n");
    }

    /// <summary>Main thread, on destroy: the state stops timing its calls and the graph's texture is freed.</summary>
    protected override void OnDestroy()
    {
        if (lua is { IsDisposed: false } state) state.TimesCalls = false;
        if (_graph is not null) Destroy(_graph);
    }
}
