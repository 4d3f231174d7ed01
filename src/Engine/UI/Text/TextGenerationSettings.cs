namespace Engine;

/// <summary>Everything the text generator needs besides the text: font, size, style, placement and wrapping.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    /// <summary>Family asked for when <see cref="font"/> is null; the installed default when both are missing.</summary>
    public string? fontFamily;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>Pixels per unit: glyphs rasterise at <see cref="fontSize"/> times this, positions stay in units.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 generationExtents;
    /// <summary>The rectangle's pivot: the mesh is built relative to it.</summary>
    public Vector2 pivot;
}
