using SkiaSharp;

namespace Engine;

/// <summary>
/// The typefaces text draws with, numbered: faces of font assets (from their file data) and of installed families
/// (by name, with one warning and an installed fallback when a family is missing), plus per-character fallback to
/// an installed face that has the glyph. Main thread only.
/// </summary>
internal static class FontFaces
{
    /// <summary>Installed families tried, in order, when the one asked for is missing; CJK first so Chinese always renders.</summary>
    internal static readonly string[] s_fallbackFamilies = ["Noto Sans CJK SC", "Noto Sans", "DejaVu Sans"];

    static readonly List<SKTypeface> s_faces = new();
    static readonly Dictionary<int, int> s_byFontId = new();
    static readonly Dictionary<string, int> s_byFamily = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<long, int> s_characterFace = new();
    static int s_defaultFace = -1;

    public const int MaxFaces = 4096;

    public static SKTypeface Get(int face) => s_faces[face];

    /// <summary>The face for a font asset, or for a family name when there is no font.</summary>
    public static int Resolve(Font? font, string? family)
    {
        if (font is not null && Object.IsAlive(font))
        {
            if (s_byFontId.TryGetValue(font.GetInstanceID(), out int known)) return known;
            int face = font.dynamic ? ByFamily(font.familyName) : FromData(font);
            s_byFontId[font.GetInstanceID()] = face;
            return face;
        }
        return string.IsNullOrEmpty(family) ? DefaultFace() : ByFamily(family);
    }

    /// <summary>The face that draws <paramref name="codepoint"/> for text set in <paramref name="primary"/>: itself when it has the glyph.</summary>
    public static int FaceFor(int primary, int codepoint)
    {
        long key = (long)primary << 32 | (uint)codepoint;
        if (s_characterFace.TryGetValue(key, out int face)) return face;
        face = primary;
        if (!s_faces[primary].ContainsGlyph(codepoint))
        {
            SKTypeface? match = SKFontManager.Default.MatchCharacter(codepoint);
            if (match is not null) face = Register(match);
        }
        s_characterFace[key] = face;
        return face;
    }

    static int ByFamily(string family)
    {
        if (s_byFamily.TryGetValue(family, out int known)) return known;
        SKTypeface? typeface = SKFontManager.Default.MatchFamily(family);
        int face;
        if (typeface is null)
        {
            face = DefaultFace();
            Debug.LogWarning($"Font family '{family}' is not installed; text uses '{s_faces[face].FamilyName}' instead.");
        }
        else face = Register(typeface);
        s_byFamily[family] = face;
        return face;
    }

    static int FromData(Font font)
    {
        SKTypeface? typeface = SKTypeface.FromData(SKData.CreateCopy(font.Data));
        if (typeface is not null) return Register(typeface);
        Debug.LogWarning($"Font '{font.name}' could not be read; text uses the default font instead.");
        return DefaultFace();
    }

    static int DefaultFace()
    {
        if (s_defaultFace >= 0) return s_defaultFace;
        foreach (string family in s_fallbackFamilies)
        {
            SKTypeface? t = SKFontManager.Default.MatchFamily(family);
            if (t is null) continue;
            s_defaultFace = Register(t);
            return s_defaultFace;
        }
        s_defaultFace = Register(SKTypeface.Default);
        return s_defaultFace;
    }

    static int Register(SKTypeface typeface)
    {
        for (int i = 0; i < s_faces.Count; i++)
            if (s_faces[i].FamilyName == typeface.FamilyName && s_faces[i].FontStyle.Weight == typeface.FontStyle.Weight
                && s_faces[i].FontStyle.Slant == typeface.FontStyle.Slant) return i;
        if (s_faces.Count >= MaxFaces) return 0;
        s_faces.Add(typeface);
        return s_faces.Count - 1;
    }
}
