namespace Engine;

/// <summary>Metadata of a sprite asset: rectangle and border in pixels, pivot relative to the rectangle.</summary>
internal sealed class SpriteMeta
{
    /// <summary>x, y, width, height from the bottom-left corner; absent means the whole texture.</summary>
    public float[]? rect;

    /// <summary>x, y from 0 to 1; absent means the centre.</summary>
    public float[]? pivot;

    /// <summary>left, bottom, right, top.</summary>
    public float[]? border;

    public float pixelsPerUnit = 100;
}
