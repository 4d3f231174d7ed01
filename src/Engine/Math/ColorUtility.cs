using System.Globalization;

namespace Engine;

/// <summary>
/// HTML colour texts: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (the "#" may be left out of the long forms) and
/// the common colour names.
/// </summary>
public static class ColorUtility
{
    static readonly Dictionary<string, Color32> s_named = new(StringComparer.OrdinalIgnoreCase)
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

    /// <summary>Parses <paramref name="htmlString"/>; on failure <paramref name="color"/> is opaque white and the result false.</summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = Color.white;
        if (string.IsNullOrEmpty(htmlString)) return false;
        if (s_named.TryGetValue(htmlString, out Color32 named))
        {
            color = named;
            return true;
        }
        bool hash = htmlString[0] == '#';
        ReadOnlySpan<char> hex = hash ? htmlString.AsSpan(1) : htmlString.AsSpan();
        if (!hash && hex.Length is not (6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        Color32 c;
        switch (hex.Length)
        {
            case 3: c = new((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17), 255); break;
            case 4: c = new((byte)(((v >> 12) & 0xF) * 17), (byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)); break;
            case 6: c = new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255); break;
            case 8: c = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); break;
            default: return false;
        }
        color = c;
        return true;
    }
}
