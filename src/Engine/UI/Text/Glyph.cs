namespace Engine;

/// <summary>A rasterised glyph: where it sits in the atlas (pixels, rows from the bottom) and how it is placed on the pen, in pixels.</summary>
internal readonly struct Glyph(int x, int y, int width, int height, float bearingX, float bearingTop, float advance)
{
    public readonly int x = x;
    public readonly int y = y;
    public readonly int width = width;
    public readonly int height = height;
    /// <summary>From the pen to the bitmap's left edge.</summary>
    public readonly float bearingX = bearingX;
    /// <summary>From the baseline up to the bitmap's top edge.</summary>
    public readonly float bearingTop = bearingTop;
    public readonly float advance = advance;
}
