/*
 * Models a 2D rectangle stored as its minimum corner and size; edges, corners and centre are
 * computed from those four fields on each read, so nothing needs to be kept in sync. Writes
 * through the edge properties turn back into a position and a size. Containment, overlap and the
 * normalized conversions read the derived edges. No member sorts edges or rejects a negative size,
 * so callers supply min and max in the right order.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An axis-aligned rectangle from (x, y) with a width and height, y up. Setting a min or max edge moves
/// that edge only; the opposite edge stays.
/// </summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    public float x;
    public float y;
    public float width;
    public float height;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Takes edges, not a size: (2, 3, 10, 7) becomes x 2, y 3, width 8, height 4. An xmax below
    /// xmin gives a negative width, and Contains is then false for any point.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Moves the whole rectangle, since the size is kept; setting min instead keeps the max corner
    /// and resizes.
    /// </summary>
    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    /// <summary>
    /// The setter places the rectangle using its current size, so set the size first when changing
    /// both. With width 4, a centre x of 10 puts x at 8.
    /// </summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.x - width * 0.5f; y = value.y - height * 0.5f; }
    }

    public float xMin
    {
        readonly get => x;
        // The old max must be read before x changes, because xMax is computed from x. With x 2 and
        // width 8, setting xMin to 5 keeps the right edge at 10 and leaves width 5.
        set { float oldMax = xMax; x = value; width = oldMax - x; }
    }

    public float yMin
    {
        readonly get => y;
        set { float oldMax = yMax; y = value; height = oldMax - y; }
    }

    public float xMax
    {
        readonly get => x + width;
        // Only the width changes: with x 2, setting xMax to 7 gives width 5.
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.x; yMin = value.y; }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        // Goes through the edge setters, so the min corner stays put and the size absorbs the
        // change.
        set { xMax = value.x; yMax = value.y; }
    }

    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        x = newX; y = newY; width = newWidth; height = newHeight;
    }

    /// <summary>True when the point lies inside: min edges inclusive, max edges exclusive.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// Drops z, so a point at any depth counts as inside when its x and y are.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>True when the two rectangles share some area (touching edges do not overlap).</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>A point of the rectangle from coordinates in [0, 1].</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.LerpUnclamped(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
        Mathf.LerpUnclamped(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

    /// <summary>Where a point lies in the rectangle, each coordinate clamped to [0, 1].</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.x),
        Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.y));

    /// <summary>
    /// Exact comparison by way of Equals, unlike the tolerant == of Vector2 and Vector3.
    /// </summary>
    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);

    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    /// <summary>
    /// Hashes the same four fields that Equals compares; a field added to one must be added to the
    /// other.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Without a provider the output is culture-independent, so the decimal separator is a
        // point on any machine.
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"(x:{x.ToString(format, formatProvider)}, y:{y.ToString(format, formatProvider)}, " +
               $"width:{width.ToString(format, formatProvider)}, height:{height.ToString(format, formatProvider)})";
    }
}
