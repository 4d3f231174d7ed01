using System.Globalization;
using System.Text;

namespace Velstra.Tools;

/// <summary>
/// The texts players send, taken strictly: UTF-8 that does not decode is a bad body (not replaced), lengths are
/// counted in characters (Unicode code points, so an emoji is one), and a name is taken as sent, never trimmed.
/// </summary>
internal static class DemoText
{
    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of UTF-8 bytes; invalid UTF-8 throws <see cref="InvalidDataException"/>.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException e) { throw new InvalidDataException("a string is not valid UTF-8: " + e.Message); }
    }

    public static int Characters(string text)
    {
        int count = 0;
        foreach (var _ in text.EnumerateRunes()) count++;
        return count;
    }

    /// <summary>Why <paramref name="name"/> cannot be a player's name, or null when it can.</summary>
    public static string? NameProblem(string name)
    {
        int characters = Characters(name);
        if (characters is 0 or > DemoProtocol.MaxNameLength) return $"a name has 1 to {DemoProtocol.MaxNameLength} characters";
        if (Rune.IsWhiteSpace(Rune.GetRuneAt(name, 0)) || char.IsWhiteSpace(name[^1])) return "a name does not begin or end with a space";
        bool visible = false;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return "a name has no control or unassigned characters";
            visible |= !IsInvisible(rune, category);
        }
        return visible ? null : "a name needs a visible character";
    }

    // Spaces, format characters (joiners, direction marks) and the letters that draw nothing.
    static bool IsInvisible(Rune rune, UnicodeCategory category) =>
        category is UnicodeCategory.SpaceSeparator or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
        || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x034F;
}
