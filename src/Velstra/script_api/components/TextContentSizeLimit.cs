using Engine;

namespace Velstra;

/// <summary>
/// Switches a self-sizing text to wrapping once it grows past <see cref="MaxWidth"/> (or to free height past
/// <see cref="MaxHeight"/>); the switch happens once in the component's life.
/// </summary>
public class TextContentSizeLimit : ScriptBehaviour
{
    /// <summary>0 or less: no limit.</summary>
    [SerializeField] public float MaxWidth { get; set; }

    [SerializeField] public float MaxHeight { get; set; }

    public Text? text;
    public ContentSizeFitter? sizeFitter;
    public bool isOverMax;

    /// <summary>Main thread: finds the text and the fitter in the subtree.</summary>
    protected override void OnEnable()
    {
        text = GetComponentInChildren<Text>();
        sizeFitter = GetComponentInChildren<ContentSizeFitter>();
    }

    /// <summary>Main thread, update phase.</summary>
    protected override void Update()
    {
        if (isOverMax || !IsAlive(text) || !IsAlive(sizeFitter)) return;
        if (MaxWidth > 0f && text!.preferredWidth > MaxWidth)
        {
            isOverMax = true;
            RectTransform rt = text.rectTransform;
            rt.sizeDelta = new Vector2(MaxWidth, rt.sizeDelta.y);
            sizeFitter!.horizontalFit = ContentSizeFitter.FitMode.Unconstrained;
            sizeFitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else if (MaxHeight > 0f && text!.preferredHeight > MaxHeight)
        {
            isOverMax = true;
            sizeFitter!.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            sizeFitter.verticalFit = ContentSizeFitter.FitMode.Unconstrained;
        }
    }
}
