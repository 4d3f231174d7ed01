// Fonts that stand for installed families are in UI/Text/Font.System.cs.
namespace Engine;

/// <summary>A TrueType or OpenType font file; text rendering rasterises its glyphs.</summary>
public sealed partial class Font : Object
{
    internal Font(string name, string familyName, byte[] data)
    {
        this.name = name;
        this.familyName = familyName;
        Data = data;
    }

    /// <summary>The family name the font file declares (for example "Noto Sans CJK SC").</summary>
    public string familyName { get; }

    /// <summary>The font file as stored.</summary>
    internal byte[] Data { get; }
}
