/*
 * Turns HTML colour texts into Color values and colours back into hex digits. Parsing looks the
 * text up as a name first, then reads hex digits after '#', with the digit count choosing the
 * layout. The formatters emit no '#', so their output needs one in front before TryParseHtmlString
 * accepts it.
 */
using System.Globalization;

namespace Engine;

/// <summary>HTML colour texts: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" and the common colour names.</summary>
public static class ColorUtility
{
    /// <summary>
    /// These names differ from the Color constants: "green" is (0, 128, 0), while Color.green is
    /// full green, called "lime" here.
    /// </summary>
    static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255), ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255), ["lime"] = new(0, 255, 0, 255), ["fuchsia"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255), ["silver"] = new(192, 192, 192, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["black"] = new(0, 0, 0, 255), ["orange"] = new(255, 165, 0, 255),
        ["brown"] = new(165, 42, 42, 255), ["maroon"] = new(128, 0, 0, 255), ["green"] = new(0, 128, 0, 255),
        ["olive"] = new(128, 128, 0, 255), ["navy"] = new(0, 0, 128, 255), ["teal"] = new(0, 128, 128, 255),
        ["aqua"] = new(0, 255, 255, 255), ["magenta"] = new(255, 0, 255, 255),
    };

    /// <summary>Parses <paramref name="htmlString"/>; on failure <paramref name="color"/> is opaque black and the result false.</summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // Set up front so that the false returns below leave opaque black.
        color = new Color(0f, 0f, 0f, 1f);
        if (string.IsNullOrEmpty(htmlString)) return false;
        if (s_names.TryGetValue(htmlString, out Color32 named))
        {
            color = named;
            return true;
        }
        if (htmlString[0] != '#') return false;
        ReadOnlySpan<char> hex = htmlString.AsSpan(1);
        // Signs, spaces, a lone '#' and values beyond 32 bits fail here.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Length rather than value decides, since leading zeros count: "#00F" has three digits
        // though v is 15.
        switch (hex.Length)
        {
            // The appended F is full alpha: "#F80" becomes 0xF80F, which Short expands to (255,
            // 136, 0, 255).
            case 3: color = Short(v << 4 | 0xF); return true;
            case 4: color = Short(v); return true;
            case 6: color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255); return true;
            case 8: color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default: return false;
        }
    }

    /// <summary>Six upper-case hex digits of red, green and blue (each 0..1 times 255, rounded half to even, clamped).</summary>
    public static string ToHtmlStringRGB(Color color) => $"{Byte(color.r):X2}{Byte(color.g):X2}{Byte(color.b):X2}";

    /// <summary>Eight upper-case hex digits, alpha last.</summary>
    public static string ToHtmlStringRGBA(Color color) => ToHtmlStringRGB(color) + $"{Byte(color.a):X2}";

    static Color32 Short(uint rgba)
    {
        // Repeating the digit multiplies it by 17, so 0 maps to 0 and F to 255.
        static byte Twice(uint nibble) => (byte)(nibble << 4 | nibble);
        return new Color32(Twice(rgba >> 12 & 0xF), Twice(rgba >> 8 & 0xF), Twice(rgba >> 4 & 0xF), Twice(rgba & 0xF));
    }

    /// <summary>
    /// Clamping before the cast makes out-of-range channels saturate: 1.5 rounds to 382 and ends as
    /// 255.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp(Math.Round(v * 255.0, MidpointRounding.ToEven), 0, 255);
}
