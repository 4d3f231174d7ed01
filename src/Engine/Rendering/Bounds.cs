/*
 * Stores only the centre and half-size; size, min and max are computed from them on each access.
 * Setting a corner or growing the box goes through SetMinMax, which converts two corners back to
 * the stored pair. Corners are not sorted, so a min above max gives negative extents. A default
 * value is a zero-size box at the origin, and growing it keeps the origin inside.
 */
namespace Engine;

/// <summary>An axis-aligned box: a centre and half its size on each axis.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 center { get; set; }

    /// <summary>Half the size.</summary>
    public Vector3 extents { get; set; }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // With min 2 and max 6 on an axis, extents become 2 and the centre 2 + 2 = 4.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>Grows the box to hold the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    /// <summary>
    /// Points on a face count as inside; a negative extent on any axis puts lo above hi, so no
    /// point passes.
    /// </summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>
    /// The ranges must meet on all three axes; touching faces count.
    /// </summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 lo = min, hi = max, olo = other.min, ohi = other.max;
        return lo.x <= ohi.x && hi.x >= olo.x && lo.y <= ohi.y && hi.y >= olo.y && lo.z <= ohi.z && hi.z >= olo.z;
    }

    /// <summary>The box around this one after a transform (corners transformed, then boxed).</summary>
    internal readonly Bounds Transformed(in Matrix4x4 matrix)
    {
        Vector3 c = matrix.MultiplyPoint3x4(center);
        Vector3 e = extents;
        Vector3 x = matrix.MultiplyVector(new Vector3(e.x, 0f, 0f)), y = matrix.MultiplyVector(new Vector3(0f, e.y, 0f)), z = matrix.MultiplyVector(new Vector3(0f, 0f, e.z));
        // Absolute values let each half-axis add its full reach whichever way it points: extents
        // (1, 2, 0) turned 90 degrees about z give (0, 1, 0) and (-2, 0, 0), hence half (2, 1, 0).
        var half = new Vector3(
            MathF.Abs(x.x) + MathF.Abs(y.x) + MathF.Abs(z.x),
            MathF.Abs(x.y) + MathF.Abs(y.y) + MathF.Abs(z.y),
            MathF.Abs(x.z) + MathF.Abs(y.z) + MathF.Abs(z.z));
        return new Bounds { center = c, extents = half };
    }

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
