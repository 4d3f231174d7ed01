namespace Velstra;

/// <summary>
/// One grid cell's state in the current search, in 4 bytes so that a search over a large map stays in the caches:
/// 0 when not seen, else its cost plus one, whether it is closed, and the position in the direction list of the step
/// that reached it (its parent). Its mask and walkability live in the path finder's arrays beside it, and its column,
/// row and estimate follow from its position in the grid. Cells are reused across maps and searches.
/// </summary>
public struct AStarCell
{
    const int DirBits = 3;
    const uint DirMask = (1u << DirBits) - 1;
    const uint ClosedBit = 1u << DirBits;
    const int CostShift = DirBits + 1;

    uint _state;

    /// <summary>The largest cost a cell can hold.</summary>
    public const int MaxG = (int)(uint.MaxValue >> CostShift) - 1;

    public readonly bool closed => (_state & ClosedBit) != 0;

    /// <summary>Cost from the start, while open.</summary>
    public readonly int g => (int)(_state >> CostShift) - 1;

    /// <summary>Position in the direction list of the step that reached this cell.</summary>
    public readonly int dir => (int)(_state & DirMask);

    /// <summary>True when reaching the cell at cost <paramref name="g"/> beats what it has: always when not seen, never when closed.</summary>
    public readonly bool Improves(int g) => (_state >> CostShift) - 1 > (uint)g;

    /// <summary>True when the cell had not been seen in this search.</summary>
    public bool Reach(int g, int dir)
    {
        bool fresh = _state == 0;
        _state = (uint)(g + 1) << CostShift | (uint)dir;
        return fresh;
    }

    // A closed cell keeps its parent and counts as reached at cost 0, so that no step improves it.
    public void Close() => _state = 1u << CostShift | ClosedBit | (_state & DirMask);

    public void Clean() => _state = 0;
}
