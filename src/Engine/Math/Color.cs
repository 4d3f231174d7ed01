/*
 * Stores a colour as four floats and offers arithmetic, interpolation, HSV conversion and text
 * output on it. Construction and arithmetic leave channels unclamped, so values above 1 can pass
 * through a chain of operations; Lerp clamps only its factor. Conversions to and from Vector4 map
 * r, g, b, a to x, y, z, w, and == relies on that to borrow Vector4's comparison. Equals and
 * GetHashCode work on the exact floats instead, so the two kinds of equality can disagree.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>An RGBA colour with float channels, normally in [0, 1]. <c>==</c> tolerates rounding noise.</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b) { this.r = r; this.g = g; this.b = b; a = 1f; }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>A warm yellow (255, 235, 4), not pure (1, 1, 0).</summary>
    public static Color yellow => new(1f, 0.921568632f, 0.0156862754f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color index must be 0 to 3"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0 to 3");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// t is not limited: going from 0.2 to 0.4 with t = 2 extrapolates to 0.6.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Hue, saturation and value, each in [0, 1].</summary>
    public static void RGBToHSV(Color rgb, out float H, out float S, out float V)
    {
        float max = rgb.maxColorComponent, min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        float delta = max - min;
        V = max;
        // Black has max 0, so the test avoids 0 / 0 and reports saturation 0.
        S = max > 0f ? delta / max : 0f;
        // Greys have no hue; leaving here with H = 0 also keeps delta from being a zero divisor
        // below.
        if (delta <= 0f) { H = 0f; return; }
        // max is a copy of one channel, so exact comparison finds it; red wins ties, then green.
        // The result counts sixths of the colour circle: (1, 0.5, 0) gives 0.5, halfway between
        // red at 0 and yellow at 1.
        float h = max == rgb.r ? (rgb.g - rgb.b) / delta
                : max == rgb.g ? 2f + (rgb.b - rgb.r) / delta
                : 4f + (rgb.r - rgb.g) / delta;
        // Reds that lean to blue give a negative h: (1, 0, 0.5) has h = -0.5, and Repeat turns
        // -0.083 into 0.917.
        H = Mathf.Repeat(h / 6f, 1f);
    }

    public static Color HSVToRGB(float H, float S, float V)
    {
        if (S <= 0f) return new Color(V, V, V, 1f);
        // H wraps, so 1.25 means the same hue as 0.25, and h stays below 6.
        float h = Mathf.Repeat(H, 1f) * 6f;
        int sector = (int)h;
        float f = h - sector;
        // p is the lowest channel; q falls and t rises as f runs through the sector. For H = 0.5,
        // S = 1, V = 1: h = 3, f = 0, p = 0, q = 1, and sector 3 yields (0, 1, 1), cyan.
        float p = V * (1f - S), q = V * (1f - S * f), t = V * (1f - S * (1f - f));
        return sector switch
        {
            0 => new Color(V, t, p),
            1 => new Color(q, V, p),
            2 => new Color(p, V, t),
            3 => new Color(p, q, V),
            4 => new Color(t, p, V),
            _ => new Color(V, p, q),
        };
    }

    /// <summary>
    /// The operators act on alpha too and do not clamp: the sum of two opaque colours has alpha 2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;

    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Exact per channel; float.Equals counts NaN as equal to NaN, so a colour holding NaN still
    /// equals itself.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null provider falls back to the invariant culture, so decimals use a point whatever
        // the current culture is; a null format means the general float format, not F3.
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"RGBA({r.ToString(format, formatProvider)}, {g.ToString(format, formatProvider)}, " +
               $"{b.ToString(format, formatProvider)}, {a.ToString(format, formatProvider)})";
    }
}
