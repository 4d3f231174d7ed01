/*
 * Holds four integer side widths and their sums per axis; the setters notify nobody, so assigning
 * a LayoutGroup's padding is what queues a rebuild, not editing a side.
 */
namespace Engine;

/// <summary>Padding on four sides, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    [SerializeField]
    public int left { get; set; }
    [SerializeField]
    public int right { get; set; }
    [SerializeField]
    public int top { get; set; }
    [SerializeField]
    public int bottom { get; set; }

    /// <summary>
    /// Computed on each read, so it follows later changes to the sides.
    /// </summary>
    public int horizontal => left + right;

    public int vertical => top + bottom;

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}
