namespace Engine;

/// <summary>A rectangle of a texture with a pivot and a nine-slice border, as images draw it.</summary>
public sealed class Sprite : Object
{
    internal Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite on <paramref name="rect"/> of a texture; <paramref name="pivot"/> runs from 0 to 1 across the rectangle.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        return new Sprite(texture.name, texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), border, pixelsPerUnit);
    }

    public Texture2D texture { get; }

    /// <summary>Area of the texture in pixels, measured from its bottom-left corner.</summary>
    public Rect rect { get; }

    /// <summary>Pivot in pixels from the bottom-left corner of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    public float pixelsPerUnit { get; }
}
