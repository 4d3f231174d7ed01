namespace Engine;

/// <summary>How one character of a text is set: markup or not, colour, size and style, as rich-text tags left it.</summary>
internal struct CharStyle
{
    /// <summary>Part of a tag: takes no room and draws nothing.</summary>
    public bool markup;
    public Color32 color;
    public int size;
    public FontStyle style;
    /// <summary>For the first character of a picture tag: its width in units (it draws as an invisible box of <see cref="quadHeight"/>).</summary>
    public float quadWidth;
    public float quadHeight;
}
