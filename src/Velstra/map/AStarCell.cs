namespace Velstra;

/// <summary>
/// One grid cell's state in the current search, 16 bytes in one array of the path finder so that a search walks
/// little memory; the cell's column and row follow from its id, its mask lives in the path finder's compact mask
/// array (read first, to pass over blocked neighbours), and the open-list bucket holding it is the bucket its
/// entry sits in. Cells are reused across maps and searches.
/// </summary>
public struct AStarCell
{
    /// <summary>Search stamp: open, closed, or not seen in this search.</summary>
    public uint time;
    /// <summary>Id of the cell it was reached from in this search, −1 for none.</summary>
    public int parent;
    public int g;
    public int h;
}
