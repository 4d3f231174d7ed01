using System.Text;
using Engine;

namespace Velstra;

/// <summary>
/// The in-game log viewer of the scene object "Reporter": a panel over the lower half of the screen with the
/// newest captured lines, scrolled with the mouse wheel over it. Enabled it shows, disabled it hides; lines come
/// from <see cref="ReporterMessageReceiver"/> on the same object (from any thread) and at most
/// <see cref="MaxLines"/> are kept.
/// </summary>
public class Reporter : ScriptBehaviour
{
    public const string ViewName = "ReporterView";
    public const int MaxLines = 500;
    const string FontFamily = "DejaVu Sans Mono";
    const int FontSize = 16;

    /// <summary>Lines put in the panel at most; those beyond its height are cut off at the top.</summary>
    public int visibleLines = 40;

    readonly Queue<string> _lines = new();
    readonly object _gate = new();
    readonly StringBuilder _visible = new();
    bool _dirty = true;
    int _scroll;
    GameObject? _view;
    Text? _text;

    /// <summary>Lines up from the newest that the view is scrolled; 0 follows the newest.</summary>
    public int scroll => _scroll;

    public bool isShown => enabled && gameObject.activeInHierarchy;

    /// <summary>The captured lines, oldest first.</summary>
    public string[] lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>What the panel shows: the visible part of <see cref="lines"/>, each line coloured by its kind.</summary>
    public string visibleText => _text is { } text ? text.text : "";

    /// <summary>Shows the viewer and starts receiving lines.</summary>
    public void Show() => SetShown(true);

    /// <summary>Hides the viewer and stops receiving lines.</summary>
    public void Hide() => SetShown(false);

    void SetShown(bool shown)
    {
        enabled = shown;
        if (GetComponent<ReporterMessageReceiver>() is { } receiver) receiver.enabled = shown;
    }

    /// <summary>Adds one message, a line per line of its text; any thread.</summary>
    public void Add(string message, LogType type)
    {
        var colour = type switch
        {
            LogType.Error or LogType.Assert or LogType.Exception => "#ff6060",
            LogType.Warning => "#ffd040",
            _ => "#e0e0e0",
        };
        lock (_gate)
        {
            foreach (var line in message.Split('\n'))
            {
                _lines.Enqueue($"<color={colour}>{line.TrimEnd('\r')}</color>");
                if (_lines.Count > MaxLines) _lines.Dequeue();
            }
            _dirty = true;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
            _scroll = 0;
            _dirty = true;
        }
    }

    /// <summary>Scrolls by <paramref name="delta"/> lines towards older ones (negative: towards the newest).</summary>
    public void Scroll(int delta)
    {
        lock (_gate)
        {
            _scroll = Math.Clamp(_scroll + delta, 0, Math.Max(0, _lines.Count - visibleLines));
            _dirty = true;
        }
    }

    /// <summary>Creation, main thread: the panel, hidden until the component is enabled.</summary>
    protected override void Awake()
    {
        _view = new GameObject(ViewName) { layer = 5 };
        _view.transform.SetParent(transform, false);
        var canvas = _view.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = short.MaxValue;

        var panel = new GameObject("Panel") { layer = 5 };
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SetParent(_view.transform, false);
        panelRect.anchorMin = Vector2.zero;
        panelRect.anchorMax = new Vector2(1f, 0.5f);
        panelRect.sizeDelta = Vector2.zero;
        var background = panel.AddComponent<Image>();
        background.color = new Color(0f, 0f, 0f, 0.75f);
        background.raycastTarget = false;
        // The newest lines sit at the bottom; older ones that do not fit are cut at the panel's top edge.
        panel.AddComponent<RectMask2D>();

        var lines = new GameObject("Lines") { layer = 5 };
        var linesRect = lines.AddComponent<RectTransform>();
        linesRect.SetParent(panelRect, false);
        linesRect.anchorMin = Vector2.zero;
        linesRect.anchorMax = Vector2.one;
        linesRect.sizeDelta = new Vector2(-16f, -16f);
        _text = lines.AddComponent<Text>();
        _text.font = Font.CreateDynamicFontFromOSFont(FontFamily, FontSize);
        _text.fontSize = FontSize;
        _text.alignment = TextAnchor.LowerLeft;
        _text.verticalOverflow = VerticalWrapMode.Overflow;
        _text.supportRichText = true;
        _text.raycastTarget = false;
        _view.SetActive(enabled);
    }

    /// <summary>Main thread, when enabled: the panel shows.</summary>
    protected override void OnEnable()
    {
        _view?.SetActive(true);
        _dirty = true;
    }

    /// <summary>Main thread, when disabled: the panel hides.</summary>
    protected override void OnDisable() => _view?.SetActive(false);

    /// <summary>Update phase, main thread: the mouse wheel over the panel scrolls; the text changes only when lines or the scroll did.</summary>
    protected override void Update()
    {
        var wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f && Input.mousePosition.y < Screen.height * 0.5f) Scroll((int)MathF.Round(wheel * 3f));
        if (_text is null) return;
        lock (_gate)
        {
            if (!_dirty) return;
            _dirty = false;
            var all = _lines.ToArray();
            int end = all.Length - Math.Min(_scroll, all.Length);
            int start = Math.Max(0, end - visibleLines);
            _visible.Clear();
            for (int i = start; i < end; i++)
            {
                if (i > start) _visible.Append('\n');
                _visible.Append(all[i]);
            }
        }
        _text.text = _visible.ToString();
    }
}
