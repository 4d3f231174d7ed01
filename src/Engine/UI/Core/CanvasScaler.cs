namespace Engine;

/// <summary>
/// Sizes a screen-space root canvas so its layout keeps across window sizes: with
/// <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas is laid out at <see cref="referenceResolution"/> and
/// scaled to the screen, matching the width (0), the height (1) or a blend (<see cref="matchWidthOrHeight"/>,
/// interpolated on a logarithmic scale so that halving and doubling weigh the same).
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        /// <summary>Scale so the reference resolution fits inside the screen.</summary>
        Expand = 1,
        /// <summary>Scale so the reference resolution covers the screen.</summary>
        Shrink = 2,
    }

    Vector2 _referenceResolution = new(800f, 600f);

    [SerializeField]
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Canvas scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    [SerializeField]
    public float scaleFactor { get; set; } = 1f;

    [SerializeField]
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.x <= 0f || value.y <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "a reference resolution must be above 0 on both axes");
            _referenceResolution = value;
        }
    }

    [SerializeField]
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    [SerializeField]
    public float matchWidthOrHeight { get; set; }

    [SerializeField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Canvas update, main thread: sets the canvas's scale factor for the current screen.</summary>
    internal void Apply(Canvas canvas)
    {
        float factor = uiScaleMode == ScaleMode.ScaleWithScreenSize ? ScreenScale(Screen.width, Screen.height) : scaleFactor;
        if (factor > 0f && !float.IsNaN(factor)) canvas.scaleFactor = factor;
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }

    internal float ScreenScale(float width, float height)
    {
        float w = width / _referenceResolution.x, h = height / _referenceResolution.y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(w, h);
            case ScreenMatchMode.Shrink: return MathF.Max(w, h);
            default:
                float t = Mathf.Clamp01(matchWidthOrHeight);
                float log = Mathf.Lerp(MathF.Log2(w), MathF.Log2(h), t);
                return MathF.Pow(2f, log);
        }
    }
}
