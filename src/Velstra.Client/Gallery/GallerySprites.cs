/*
 * Computes each picture pixel by pixel into a Color array, uploads it with SetPixels and Apply,
 * and wraps the texture in a sprite. Panel, disc and tick are signed distances, negative inside
 * the shape, taken at pixel centres (hence the + 0.5f) and turned into alpha; the stripes use
 * plain integer bands. Arrays are row by row, at index y * size + x.
 */
using Engine;

namespace Velstra.Client.Gallery;

/// <summary>The gallery's pictures, drawn into textures at start-up so the repository holds no image files.</summary>
internal static class GallerySprites
{
    /// <summary>A white rounded rectangle with a darker rim, for nine-slicing: corners of <paramref name="radius"/> pixels stay unscaled.</summary>
    public static Sprite RoundedPanel(int size, int radius, float rim)
    {
        var texture = new Texture2D(size, size) { name = "gallery-panel" };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = RoundedDistance(x + 0.5f, y + 0.5f, size, radius);
                // Turns distance into coverage over one pixel: -0.5 gives alpha 1, 0 gives 0.5 and
                // 0.5 gives 0.
                float inside = Mathf.Clamp01(0.5f - d);
                float shade = d > -rim ? 0.78f : 1f;
                pixels[y * size + x] = new Color(shade, shade, shade, inside);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        // The border must hold the whole rounded corner. Size 48 with radius 12 gives 14 on each
        // side and leaves 20 pixels in the middle to stretch.
        float b = radius + 2;
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
    }

    /// <summary>A white disc with a soft edge.</summary>
    public static Sprite Disc(int size)
    {
        var texture = new Texture2D(size, size) { name = "gallery-disc" };
        var pixels = new Color[size * size];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The radius is one pixel short of the half size so the soft edge fits: for size
                // 64, alpha reaches 0 at 31.5, inside the edge at 32.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) - (r - 1f);
                pixels[y * size + x] = new Color(1f, 1f, 1f, Mathf.Clamp01(0.5f - d));
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A white tick on transparent ground.</summary>
    public static Sprite Check(int size)
    {
        var texture = new Texture2D(size, size) { name = "gallery-check" };
        var pixels = new Color[size * size];
        // The tick runs from a down to its low point b and up to c, with y growing upward.
        Vector2 a = new(size * 0.18f, size * 0.52f), b = new(size * 0.42f, size * 0.26f), c = new(size * 0.84f, size * 0.76f);
        float width = size * 0.09f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The nearer stroke wins, which joins both at b. The width is a half thickness:
                // 2.88 at size 32, so strokes are 5.76 pixels thick.
                float d = MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c)) - width;
                pixels[y * size + x] = new Color(1f, 1f, 1f, Mathf.Clamp01(0.5f - d));
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Diagonal stripes of two colours, to show what a mask lets through.</summary>
    public static Sprite Stripes(int size, Color first, Color second)
    {
        var texture = new Texture2D(size, size) { name = "gallery-stripes", wrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[size * size];
        // A band is 16 steps of x + y, so the pattern repeats every 32; a size that is a multiple
        // of 32 tiles without a seam.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = (x + y) / 16 % 2 == 0 ? first : second;
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Signed distance to the rounded outline. For size 48 and radius 12, the centre gives -24, the
    /// middle of a side 0 and the square's corner about 4.97.
    /// </summary>
    static float RoundedDistance(float x, float y, int size, int radius)
    {
        float qx = MathF.Abs(x - size * 0.5f) - (size * 0.5f - radius), qy = MathF.Abs(y - size * 0.5f) - (size * 0.5f - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>
    /// Clamping t to the segment's ends gives round stroke caps. The points a and b must differ, or
    /// the division is by zero.
    /// </summary>
    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a, ap = p - a;
        float t = Mathf.Clamp01(Vector2.Dot(ap, ab) / Vector2.Dot(ab, ab));
        return (ap - ab * t).magnitude;
    }
}
