/*
 * Selectable picks one of these tints by state and fades to it; as this is a struct, an edited
 * copy must be assigned back to its colors property.
 */
namespace Engine;

/// <summary>The tints a selectable's target graphic fades to in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>
    /// In seconds; after a submit, Button also waits this long before leaving the pressed tint.
    /// </summary>
    public float fadeDuration;

    /// <summary>
    /// Start from this, since a zeroed block has colorMultiplier 0, which scales the tints to
    /// nothing.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}
