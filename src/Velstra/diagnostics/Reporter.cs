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

    readonly Queue<string> m_lines = new();
    readonly object m_gate = new();
    readonly StringBuilder m_visible = new();
    bool m_dirty = true;
    int m_scroll;
    GameObject? m_view;
    Text? m_text;

    /// <summary>Lines up from the newest that the view is scrolled; 0 follows the newest.</summary>
    public int scroll => m_scroll;

    public bool isShown => enabled && gameObject.activeInHierarchy;

    /// <summary>The captured lines, oldest first.</summary>
    public string[] lines
    {
        get { lock (m_gate) return m_lines.ToArray(); }
    }

    /// <summary>What the panel shows: the visible part of <see cref="lines"/>, each line coloured by its kind.</summary>
    public string visibleText => m_text is { } text ? text.text : "";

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
        lock (m_gate)
        {
            foreach (var line in message.Split('\n'))
            {
                m_lines.Enqueue($"<color={colour}>{line.TrimEnd('\r')}</color>");
                if (m_lines.Count > MaxLines) m_lines.Dequeue();
            }
            m_dirty = true;
        }
    }

    public void Clear()
    {
        lock (m_gate)
        {
            m_lines.Clear();
            m_scroll = 0;
            m_dirty = true;
        }
    }

    /// <summary>Scrolls by <paramref name="delta"/> lines towards older ones (negative: towards the newest).</summary>
    public void Scroll(int delta)
    {
        lock (m_gate)
        {
            m_scroll = Math.Clamp(m_scroll + delta, 0, Math.Max(0, m_lines.Count - visibleLines));
            m_dirty = true;
        }
    }

    /// <summary>Creation, main thread: the panel, hidden until the component is enabled.</summary>
    protected override void Awake()
    {
        m_view = new GameObject(ViewName) { layer = 5 };
        m_view.transform.SetParent(transform, false);
        var canvas = m_view.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = short.MaxValue;

        var panel = new GameObject("Panel") { layer = 5 };
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SetParent(m_view.transform, false);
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
        m_text = lines.AddComponent<Text>();
        m_text.font = Font.CreateDynamicFontFromOSFont(FontFamily, FontSize);
        m_text.fontSize = FontSize;
        m_text.alignment = TextAnchor.LowerLeft;
        m_text.verticalOverflow = VerticalWrapMode.Overflow;
        m_text.supportRichText = true;
        m_text.raycastTarget = false;
        m_view.SetActive(enabled);
    }

    /// <summary>Main thread, when enabled: the panel shows.</summary>
    protected override void OnEnable()
    {
        m_view?.SetActive(true);
        m_dirty = true;
    }

    /// <summary>Main thread, when disabled: the panel hides.</summary>
    protected override void OnDisable() => m_view?.SetActive(false);

    /// <summary>Update phase, main thread: the mouse wheel over the panel scrolls; the text changes only when lines or the scroll did.</summary>
    protected override void Update()
    {
        var wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f && Input.mousePosition.y < Screen.height * 0.5f) Scroll((int)MathF.Round(wheel * 3f));
        if (m_text is null) return;
        lock (m_gate)
        {
            if (!m_dirty) return;
            m_dirty = false;
            var all = m_lines.ToArray();
            int end = all.Length - Math.Min(m_scroll, all.Length);
            int start = Math.Max(0, end - visibleLines);
            m_visible.Clear();
            for (int i = start; i < end; i++)
            {
                if (i > start) m_visible.Append('\n');
                m_visible.Append(all[i]);
            }
        }
        m_text.text = m_visible.ToString();
    }
}
