namespace Velstra;

/// <summary>One grid cell: its mask and its state in the current search. Cells are reused across maps and searches.</summary>
public sealed class AStarCell
{
    public int x;
    public int y;
    /// <summary>Search stamp: open, closed, or not seen in this search.</summary>
    public uint time;
    /// <summary>The cell's mask; 0 is not walkable.</summary>
    public uint passable;
    public AStarCell? parent;
    public int g;
    public int h;

    // The open-list bucket holding the cell and its neighbours there, so that removal from the middle costs O(1).
    internal AStarBucket? list;
    internal AStarCell? prev;
    internal AStarCell? next;

    /// <summary>Forgets the search state (and leaves its bucket); the mask stays.</summary>
    public void clean()
    {
        time = 0;
        g = 0;
        h = 0;
        parent = null;
        list?.Remove(this);
    }

    /// <summary>Total estimate, g + h.</summary>
    internal int F => g + h;
}
