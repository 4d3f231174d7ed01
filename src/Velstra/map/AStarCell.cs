namespace Velstra;

/// <summary>
/// One grid cell's state in the current search, 8 bytes, so that a search over a large map stays in the caches.
/// The cell's mask lives in the path finder's mask array and its walkability in a compact byte array beside it;
/// its column, row and estimate follow from its position in the grid; its parent is stored as the direction it was
/// reached by. Cells are reused across maps and searches.
/// </summary>
public struct AStarCell
{
    const int DirBits = 3;

    /// <summary>Search stamp: open, closed, or not seen in this search.</summary>
    public uint time;
    uint _link;

    /// <summary>Cost from the start.</summary>
    public readonly int g => (int)(_link >> DirBits);

    /// <summary>Position in the direction list of the step that reached this cell.</summary>
    public readonly int dir => (int)(_link & ((1u << DirBits) - 1));

    /// <summary>The largest cost a cell can hold.</summary>
    public const int MaxG = (int)(uint.MaxValue >> DirBits);

    public void Reach(int g, int dir) => _link = (uint)g << DirBits | (uint)dir;
}
