using System.Globalization;
using Engine;

namespace Velstra;

/// <summary>The on-screen frame rate: measured over windows of <see cref="fpsMeasuringDelta"/> seconds.</summary>
public class Fps : ScriptBehaviour
{
    /// <summary>The system font family of the shell's own labels; characters it lacks come from a fallback font.</summary>
    public const string FontFamily = "微软雅黑";

    public float fpsMeasuringDelta = 0.3f;

    /// <summary>Not used.</summary>
    public int TargetFrame = 30;

    float m_windowTime;
    int m_windowFrames;
    float m_fps;
    Text? m_text;

    /// <summary>Creation, main thread: the yellow label with its outline.</summary>
    protected override void Awake()
    {
        m_text = gameObject.AddComponent<Text>();
        transform.localPosition = new Vector3(-333f, 317f, 0f);
        UIHelp.SetSizeDelta(m_text.rectTransform, 200f, 80f);
        m_text.color = Color.yellow;
        m_text.font = Font.CreateDynamicFontFromOSFont(FontFamily, 24);
        m_text.fontSize = 24;
        m_text.raycastTarget = false;
        var outline = gameObject.AddComponent<Outline>();
        outline.effectColor = Color.yellow;
        outline.effectDistance = Vector2.zero;
    }

    /// <summary>Start phase, main thread.</summary>
    protected override void Start()
    {
        m_windowTime = 0f;
        transform.localScale = Vector3.one;
    }

    /// <summary>Update phase, main thread: one frame counted; the label changes when a window closes.</summary>
    protected override void Update()
    {
        m_windowFrames++;
        m_windowTime += Time.deltaTime;
        if (m_windowTime <= fpsMeasuringDelta) return;
        m_fps = m_windowFrames / m_windowTime;
        m_windowFrames = 0;
        m_windowTime = 0f;
        if (m_text != null)
            m_text.text = "FPS: " + m_fps.ToString("f2", CultureInfo.InvariantCulture) + "\nFull:" + Application.targetFrameRate.ToString(CultureInfo.InvariantCulture);
    }
}
