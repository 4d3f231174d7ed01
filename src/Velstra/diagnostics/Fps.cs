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

    float _windowTime;
    int _windowFrames;
    float _fps;
    Text? _text;

    /// <summary>Creation, main thread: the yellow label with its outline.</summary>
    protected override void Awake()
    {
        _text = gameObject.AddComponent<Text>();
        transform.localPosition = new Vector3(-333f, 317f, 0f);
        UIHelp.SetSizeDelta(_text.rectTransform, 200f, 80f);
        _text.color = Color.yellow;
        _text.font = Font.CreateDynamicFontFromOSFont(FontFamily, 24);
        _text.fontSize = 24;
        _text.raycastTarget = false;
        var outline = gameObject.AddComponent<Outline>();
        outline.effectColor = Color.yellow;
        outline.effectDistance = Vector2.zero;
    }

    /// <summary>Start phase, main thread.</summary>
    protected override void Start()
    {
        _windowTime = 0f;
        transform.localScale = Vector3.one;
    }

    /// <summary>Update phase, main thread: one frame counted; the label changes when a window closes.</summary>
    protected override void Update()
    {
        _windowFrames++;
        _windowTime += Time.deltaTime;
        if (_windowTime <= fpsMeasuringDelta) return;
        _fps = _windowFrames / _windowTime;
        _windowFrames = 0;
        _windowTime = 0f;
        if (_text != null)
            _text.text = "FPS: " + _fps.ToString("f2", CultureInfo.InvariantCulture) + "\nFull:" + Application.targetFrameRate.ToString(CultureInfo.InvariantCulture);
    }
}
