namespace Velstra;

/// <summary>
/// One grid cell's state in the current search, kept in one array of the path finder so that a search walks
/// contiguous memory; the cell's column and row follow from its id, and its mask lives in the path finder's compact
/// mask array, which the search reads first to pass over blocked neighbours. Cells are reused across maps and searches.
/// </summary>
public struct AStarCell
{
    /// <summary>Search stamp: open, closed, or not seen in this search.</summary>
    public uint time;
    /// <summary>Id of the cell it was reached from in this search, −1 for none.</summary>
    public int parent;
    public int g;
    public int h;

    // The open-list bucket holding the cell (−1 for none) and its neighbours there, for O(1) removal from the middle.
    internal int list;
    internal int prev;
    internal int next;
}
