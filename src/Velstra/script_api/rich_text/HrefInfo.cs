using Engine;

namespace Velstra;

/// <summary>One link of a <see cref="LinkImageText"/>: its vertices, target, colour and one box per line it covers.</summary>
public sealed class HrefInfo
{
    /// <summary>First vertex of the link text.</summary>
    public int startIndex;

    /// <summary>Last vertex of the link text.</summary>
    public int endIndex;

    /// <summary>The link target.</summary>
    public string name = "";

    public Color color;

    public readonly List<Rect> boxes = new();
}
