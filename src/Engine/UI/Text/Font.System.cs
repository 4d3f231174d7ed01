// Font as an asset (a font file) is in Assets/Kinds/Font.cs.
using SkiaSharp;

namespace Engine;

public sealed partial class Font
{
    /// <summary>
    /// A font that stands for an installed family by name (for example "微软雅黑"). Text drawn with it uses that
    /// family when installed, otherwise an installed fallback (one warning per family); characters the family has
    /// no glyph for come from an installed font that has one. The size is a default; each text picks its own.
    /// </summary>
    public static Font CreateDynamicFontFromOSFont(string fontname, int size)
    {
        ArgumentException.ThrowIfNullOrEmpty(fontname);
        return new Font(fontname, fontname, []) { fontSize = size };
    }

    /// <summary>The installed families text falls back to, in order, when the family asked for is missing.</summary>
    public static IReadOnlyList<string> fallbackFamilies => FontFaces.s_fallbackFamilies;

    /// <summary>Family names of the installed fonts.</summary>
    public static string[] GetOSInstalledFontNames() => SKFontManager.Default.FontFamilies.ToArray();

    /// <summary>The size the font was asked for when made from an installed family; 0 for font files.</summary>
    public int fontSize { get; private init; }

    /// <summary>True for a font file loaded from an asset, false for one that names an installed family.</summary>
    public bool dynamic => Data.Length == 0;
}
