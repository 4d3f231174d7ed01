/*
 * Turns a string with rich-text tags into one style per character, leaving the string itself
 * unchanged. Parse scans left to right and hands the content of each candidate tag to TryApply,
 * which updates the running style or rejects the tag without touching it. Opening a colour or size
 * pushes the value in force onto a stack and closing pops it, while bold, italic and material are
 * only counted, so different kinds of tag may overlap without nesting. All of this state lives for
 * one Parse call, and a tag left open holds to the end of the text.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Reads rich-text tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa] or name&gt;, &lt;size=n&gt; with their closing tags,
/// &lt;material=…&gt; (no effect here) and the picture tag &lt;quad … /&gt;. A tag's characters stay in the text as markup;
/// a tag that does not parse, or a closing tag with nothing open, is ordinary text.
/// </summary>
internal static class RichTextMarkup
{
    /// <summary>
    /// Lookup ignores case, unlike the tag names. The alpha of 255 here is a placeholder that
    /// TryColor overwrites with the base alpha.
    /// </summary>
    static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new Color32(0, 0, 0, 255), ["blue"] = new Color32(0, 0, 255, 255), ["brown"] = new Color32(165, 42, 42, 255),
        ["cyan"] = new Color32(0, 255, 255, 255), ["aqua"] = new Color32(0, 255, 255, 255), ["darkblue"] = new Color32(0, 0, 160, 255),
        ["fuchsia"] = new Color32(255, 0, 255, 255), ["magenta"] = new Color32(255, 0, 255, 255), ["green"] = new Color32(0, 128, 0, 255),
        ["grey"] = new Color32(128, 128, 128, 255), ["gray"] = new Color32(128, 128, 128, 255), ["lightblue"] = new Color32(173, 216, 230, 255),
        ["lime"] = new Color32(0, 255, 0, 255), ["maroon"] = new Color32(128, 0, 0, 255), ["navy"] = new Color32(0, 0, 128, 255),
        ["olive"] = new Color32(128, 128, 0, 255), ["orange"] = new Color32(255, 165, 0, 255), ["purple"] = new Color32(128, 0, 128, 255),
        ["red"] = new Color32(255, 0, 0, 255), ["silver"] = new Color32(192, 192, 192, 255), ["teal"] = new Color32(0, 128, 128, 255),
        ["white"] = new Color32(255, 255, 255, 255), ["yellow"] = new Color32(255, 255, 0, 255),
    };

    /// <summary>Fills <paramref name="styles"/> (one per character of <paramref name="text"/>) starting from <paramref name="baseStyle"/>.</summary>
    public static void Parse(string text, CharStyle baseStyle, Span<CharStyle> styles)
    {
        var colors = new Stack<Color32>();
        var sizes = new Stack<int>();
        int bold = 0, italic = 0, material = 0;
        CharStyle current = baseStyle;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                // With no closing bracket this is -1, which fails the test below. On a rejected
                // tag only the '<' becomes ordinary text and scanning resumes at the next
                // character, so in "<<b>" the second '<' still opens bold.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryApply(text.AsSpan(i + 1, close - i - 1), baseStyle, ref current, colors, sizes, ref bold, ref italic, ref material,
                        out float quadWidth, out float quadHeight))
                {
                    // Tag characters carry the style as it stands after the tag took effect.
                    for (int k = i; k <= close; k++) styles[k] = current with { markup = true };
                    // Must follow the loop, which marked this character as markup too. A picture
                    // of height 0 skips this and stays pure markup.
                    if (quadHeight > 0f) styles[i] = current with { markup = false, quadWidth = quadWidth, quadHeight = quadHeight };
                    i = close;
                    continue;
                }
            }
            styles[i] = current;
        }
    }

    /// <summary>
    /// Returns false only before changing anything, so the caller can treat the tag as plain text.
    /// The bold and italic cases break out to recompute the style; the others return directly.
    /// </summary>
    static bool TryApply(ReadOnlySpan<char> tag, CharStyle baseStyle, ref CharStyle current, Stack<Color32> colors, Stack<int> sizes,
        ref int bold, ref int italic, ref int material, out float quadWidth, out float quadHeight)
    {
        quadWidth = quadHeight = 0f;
        switch (tag)
        {
            case "b": bold++; break;
            case "/b": if (bold == 0) return false; bold--; break;
            case "i": italic++; break;
            case "/i": if (italic == 0) return false; italic--; break;
            case "/color":
                if (colors.Count == 0) return false;
                current.color = colors.Pop();
                return true;
            case "/size":
                if (sizes.Count == 0) return false;
                current.size = sizes.Pop();
                return true;
            case "/material":
                if (material == 0) return false;
                material--;
                return true;
            default:
                if (tag.StartsWith("color=") && TryColor(Unquote(tag[6..]), baseStyle.color.a, out Color32 c))
                {
                    colors.Push(current.color);
                    current.color = c;
                    return true;
                }
                if (tag.StartsWith("size=") && int.TryParse(Unquote(tag[5..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) && size > 0)
                {
                    // Saves the size in force, not the base one: from 14, opening 20 then 30 and
                    // closing twice gives 20, then 14.
                    sizes.Push(current.size);
                    current.size = size;
                    return true;
                }
                if (tag.StartsWith("material="))
                {
                    material++;
                    return true;
                }
                // Ending in '/' guarantees at least five characters, so reading index 4 is in
                // range.
                if (tag.StartsWith("quad") && tag.EndsWith("/") && (tag.Length == 5 || tag[4] == ' '))
                {
                    float h = Attribute(tag, "size", current.size, current.size);
                    float w = Attribute(tag, "width", 1f, 1f);
                    quadHeight = h;
                    // Width is a multiple of the height: at size 20, size=150% width=1.5 gives
                    // height 30 and width 45.
                    quadWidth = h * w;
                    return true;
                }
                return false;
        }
        // The base style returns once no bold or italic tag is open.
        current.style = (bold > 0, italic > 0) switch
        {
            (true, true) => FontStyle.BoldAndItalic,
            (true, false) => FontStyle.Bold,
            (false, true) => FontStyle.Italic,
            _ => baseStyle.style,
        };
        return true;
    }

    /// <summary>
    /// Strips one pair of matching quotes; a lone or mismatched quote stays and makes the value
    /// fail to parse.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    /// <summary>
    /// A missing or unreadable attribute yields the fallback, so it never rejects the tag.
    /// </summary>
    static float Attribute(ReadOnlySpan<char> tag, string name, float fallback, float whole)
    {
        string text = tag.ToString();
        int at = text.IndexOf(" " + name + "=", StringComparison.Ordinal);
        if (at < 0) return fallback;
        // Skips the leading space and the '='. In "quad size=24 /" the match is at 4, so the value
        // spans 10 to 12.
        int start = at + name.Length + 2, end = start;
        while (end < text.Length && text[end] is not (' ' or '/')) end++;
        return QuadTag.ParseNumber(text.AsSpan(start, end - start), whole) ?? fallback;
    }

    static bool TryColor(ReadOnlySpan<char> value, byte baseAlpha, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits leave no alpha, so the base alpha fills the low byte: #ff8000 with alpha
            // 128 becomes 0xFF800080.
            if (hex.Length == 6) v = v << 8 | baseAlpha;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        if (!s_names.TryGetValue(value.ToString(), out color)) return false;
        color.a = baseAlpha;
        return true;
    }
}
