/*
 * Packs a colour into four bytes for pixel and vertex data and converts implicitly to and from the
 * float Color. Going to bytes clamps and rounds, so it can lose detail; going to floats divides by
 * 255, and a byte taken to Color and back returns unchanged. Equality compares bytes exactly, with
 * == forwarding to Equals.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>An RGBA colour with byte channels, laid out as four bytes r, g, b, a (pixel and vertex data).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Field order is the memory layout, so reordering these changes the bytes that raw pixel data
    /// holds.
    /// </summary>
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color32 index must be 0 to 3"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color32 index must be 0 to 3");
            }
        }
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// The casts cut off the fraction: 0 to 255 at t = 0.5 gives 127, while converting a Color
    /// channel of 0.5 gives 128. Nothing clamps here, so t must keep the channels within 0 to 255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t),
        (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    /// <summary>Each channel clamped to [0, 1] and rounded to the nearest of 256 steps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte ToByte(float channel) => (byte)MathF.Round(Mathf.Clamp01(channel) * 255f);

    public static bool operator ==(Color32 lhs, Color32 rhs) => lhs.Equals(rhs);

    public static bool operator !=(Color32 lhs, Color32 rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    /// <summary>
    /// The four bytes fill separate bits of the int, so different colours get different hashes: (1,
    /// 2, 0, 0) gives 1 + 2 * 256 = 513.
    /// </summary>
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
