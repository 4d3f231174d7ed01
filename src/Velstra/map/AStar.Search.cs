using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velstra;

// The A* search over the 16-bucket ring and the path assembly.
public sealed partial class AStar
{
    /// <summary>
    /// Searches from (x0, y0) to (x1, y1). <paramref name="error"/> lets the search stop on a cell whose estimate is at
    /// most 5 × error − 5; <paramref name="max_loop"/> below 1 means no budget. On <see cref="Result.Ok"/> without
    /// <paramref name="is_test"/>, <paramref name="path"/> holds the kept cells in map pixels from start to goal.
    /// </summary>
    /// <remarks>
    /// The heuristic is consistent with the step costs, so a step never lowers a total and raises it by at most 14:
    /// the open cells' totals lie within 15 of the current one, each bucket holds one total, and the current total
    /// follows from how far the search moves along the ring. That is why no total is stored, and why a step outside
    /// 0 … 14 cannot occur.
    /// </remarks>
    public Result Search(int x0, int y0, int x1, int y1, bool check_not_point, int error, int max_loop, ref List<int>? path, ref int used_loops, bool is_test = false)
    {
        ClearOpenList();
        path = null;
        used_loops = 0;
        long budget = max_loop >= 1 ? max_loop : int.MaxValue;
        int reachable = 5 * Math.Max(1, error) - 5;

        if ((uint)x0 >= (uint)_width || (uint)x1 >= (uint)_width || (uint)y0 >= (uint)_height || (uint)y1 >= (uint)_height)
            return Result.Failed;
        int startId = BorderedId(x0, y0), goalId = BorderedId(x1, y1);
        if (startId == goalId)
        {
            if (!is_test) path = [x0 * Unit, y0 * Unit, x0 * Unit, y0 * Unit];
            return Result.Ok;
        }
        if (_mask[x0 + y0 * _rwid] == 0 || _mask[x1 + y1 * _rwid] == 0) return Result.Failed;

        _touched.Push(startId);
        _buf[startId].Reach(0, 0);
        _open[0].Push(startId);
        long left = budget - 1;
        int reached = _eightDir
            ? Expand<EightDirections>(startId, goalId, x1 + 1, y1 + 1, Distance(true, x0, y0, x1, y1), check_not_point, reachable, ref left)
            : Expand<FourDirections>(startId, goalId, x1 + 1, y1 + 1, Distance(false, x0, y0, x1, y1), check_not_point, reachable, ref left);
        used_loops = (int)(budget - left);
        if (reached >= 0 && !is_test) path = AssemblePath(reached, startId);
        CleanTouched();
        return reached >= 0 ? Result.Ok : reached == OpenListEmpty && left > 0 ? Result.Failed : Result.TimeOut;
    }

    const int OpenListEmpty = -1;
    const int BudgetUsedUp = -2;

    /// <summary>
    /// Runs the search from the start cell in bucket 0, whose total is <paramref name="f"/>, to the first closed cell
    /// that is the goal or near enough; its id, or <see cref="OpenListEmpty"/> or <see cref="BudgetUsedUp"/>.
    /// </summary>
    /// <remarks>
    /// Only walkable cells are expanded and the border around the grid is not walkable, so every neighbour id lies in
    /// the bordered grid: cells, bits and steps are read without bounds checks.
    /// </remarks>
    int Expand<TMode>(int startId, int goalId, int gx, int gy, int f, bool avoid, int reachable, ref long left)
        where TMode : struct, IDirectionMode
    {
        var ring = _open;
        ref var ring0 = ref MemoryMarshal.GetArrayDataReference(ring);
        long budget = left;
        int pw = _pw;
        ulong rowDivisor = _rowDivisor;
        ref var touched = ref _touched;
        ref var cells = ref MemoryMarshal.GetArrayDataReference(_buf);
        ref byte walkable = ref MemoryMarshal.GetArrayDataReference((avoid ? _walkableAvoiding : _walkable).Bytes);
        ref var steps = ref MemoryMarshal.GetArrayDataReference(_steps);
        int b = 0;
        while (true)
        {
            ref var bucket = ref ring[b];
            if (bucket.Count == 0)
            {
                int k = 1;
                while (k < MAX_OPEN_LIST && ring[(b + k) & (MAX_OPEN_LIST - 1)].Count == 0) k++;
                if (k == MAX_OPEN_LIST)
                {
                    left = budget;
                    return OpenListEmpty;
                }
                b = (b + k) & (MAX_OPEN_LIST - 1);
                f += k;
                continue;
            }

            int id = bucket.Pop();
            ref var cell = ref Unsafe.Add(ref cells, id);
            // An entry left behind when its cell was reached more cheaply comes up only after that cell was closed.
            if (cell.closed) continue;
            int g = cell.g;
            cell.Close();
            if (id == goalId || f - g <= reachable)
            {
                left = budget;
                return id;
            }

            // The cell it was reached from is closed: the direction back is the mirror position in the list.
            uint candidates = Candidates<TMode>(ref walkable, id, pw) & ~(id == startId ? 0u : 1u << (TMode.Count - 1 - cell.dir));
            if (candidates != 0)
            {
                int cy = (int)Math.BigMul(rowDivisor, (uint)id, out ulong _);
                int rx = id - cy * pw - gx, ry = cy - gy;
                do
                {
                    int i = BitOperations.TrailingZeroCount(candidates);
                    candidates &= candidates - 1;
                    var step = Unsafe.Add(ref steps, i);
                    int nid = id + step.Offset;
                    ref var n = ref Unsafe.Add(ref cells, nid);
                    int ng = g + step.Cost;
                    if (!n.Improves(ng)) continue;
                    if (n.Reach(ng, i)) touched.Push(nid);
                    int total = ng + TMode.Distance(rx + step.Dx, ry + step.Dy);
                    Unsafe.Add(ref ring0, (b + total - f) & (MAX_OPEN_LIST - 1)).Push(nid);
                }
                while (candidates != 0);
            }

            if (--budget < 0)
            {
                left = budget;
                return BudgetUsedUp;
            }
        }
    }

    // The walkable neighbours of a cell, bit i for position i of the direction list (see s_span8 and s_span4).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Candidates<TMode>(ref byte walkable, int id, int pw) where TMode : struct, IDirectionMode
    {
        uint above = AStarCellBits.Three(ref walkable, id + pw - 1);
        uint row = AStarCellBits.Three(ref walkable, id - 1);
        uint below = AStarCellBits.Three(ref walkable, id - pw - 1);
        return TMode.Diagonal
            ? above | (row & 1) << 3 | (row & 4) << 2 | below << 5
            : (above >> 1 & 1) | (row & 1) << 1 | (row & 4) | (below & 2) << 2;
    }

    // Keeps the two ends, the corners, and the cells where the path enters or leaves jump cells.
    List<int> AssemblePath(int reached, int startId)
    {
        var cells = _buf;
        var path = new List<int>(16);
        int prev = -1;
        for (int cur = reached; cur >= 0; prev = cur, cur = Parent(cur))
        {
            int par = Parent(cur);
            if (prev < 0 || par < 0)
            {
                Output(path, cur);
                continue;
            }
            bool jumpPrev = IsJump(prev), jumpPar = IsJump(par);
            if (jumpPrev != jumpPar)
            {
                Output(path, cur);
                Output(path, par);
            }
            else if (!jumpPrev && prev - cur != cur - par)
            {
                Output(path, cur);
            }
        }
        path.Reverse();
        return path;

        int Parent(int id) => id == startId ? -1 : id - _steps[cells[id].dir].Offset;
    }

    bool IsJump(int bordered)
    {
        var (x, y) = Position(bordered);
        return (_mask[x + y * _rwid] & MaskJump) != 0;
    }

    void Output(List<int> path, int bordered)
    {
        var (x, y) = Position(bordered);
        path.Add(y * Unit);
        path.Add(x * Unit);
    }

    int BorderedId(int x, int y) => x + 1 + (y + 1) * _pw;

    // The column and row of an id of the bordered grid.
    (int x, int y) Position(int bordered)
    {
        int row = bordered / _pw;
        return (bordered - row * _pw - 1, row - 1);
    }
}
