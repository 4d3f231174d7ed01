namespace Engine;

/// <summary>Draws a sprite as a quad in the object's plane, one world unit per <see cref="Sprite.pixelsPerUnit"/> pixels, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public bool flipX { get; set; }

    public bool flipY { get; set; }

    public override Bounds bounds
    {
        get
        {
            if (!TryGetLocalRect(out Rect r)) return new Bounds(transform.position, Vector3.zero);
            var local = new Bounds(new Vector3(r.center.x, r.center.y, 0f), new Vector3(r.width, r.height, 0f));
            return local.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override bool HasContent => sprite is { } s && IsAlive(s) && IsAlive(s.texture);

    /// <summary>The quad in local units, pivot at the origin (flips mirror it around the pivot).</summary>
    internal bool TryGetLocalRect(out Rect local)
    {
        local = default;
        if (sprite is not { } s || !IsAlive(s)) return false;
        float ppu = s.pixelsPerUnit;
        float xMin = -s.pivot.x / ppu, yMin = -s.pivot.y / ppu;
        float xMax = xMin + s.rect.width / ppu, yMax = yMin + s.rect.height / ppu;
        if (flipX) (xMin, xMax) = (-xMax, -xMin);
        if (flipY) (yMin, yMax) = (-yMax, -yMin);
        local = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        return true;
    }
}
