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
        int pw = _pw;
        int startId = x0 + 1 + (y0 + 1) * pw, goalId = x1 + 1 + (y1 + 1) * pw;
        if (startId == goalId)
        {
            if (!is_test) path = [x0 * Unit, y0 * Unit, x0 * Unit, y0 * Unit];
            return Result.Ok;
        }
        var walk = _walk;
        if (((walk[startId] | walk[goalId]) & WalkBlocked) != 0) return Result.Failed;

        // Stamps older than this search's mean "not seen"; they start over only before they would wrap.
        if (_time > uint.MaxValue - 2) CleanEveryCell();
        uint t = _time;
        _time = t + 2;
        uint open = t + 1, closed = t + 2;
        var cells = _buf;
        var buckets = _open;
        var offsets = _offsets;
        var costs = _costs;
        var dxs = _dx;
        var dys = _dy;
        int dirs = offsets.Length, gx = x1 + 1, gy = y1 + 1;
        ulong rowDivisor = _rowDivisor;
        bool eightDir = _eightDir;
        int skip = check_not_point ? WalkBlocked | WalkAvoidable : WalkBlocked;

        cells[startId].time = open;
        cells[startId].Reach(0, 0);
        buckets[0].Push(startId);
        int b = 0, f = Distance(eightDir, x0, y0, x1, y1);
        long left = budget - 1;

        while (true)
        {
            var bucket = buckets[b];
            if (bucket.Count == 0)
            {
                int k = 1;
                while (k < MAX_OPEN_LIST && buckets[(b + k) & (MAX_OPEN_LIST - 1)].Count == 0) k++;
                if (k == MAX_OPEN_LIST)
                {
                    used_loops = (int)(budget - left);
                    return left > 0 ? Result.Failed : Result.TimeOut;
                }
                b = (b + k) & (MAX_OPEN_LIST - 1);
                f += k;
                continue;
            }

            int id = bucket.Pop();
            ref var cell = ref cells[id];
            // An entry left behind when its cell was reached more cheaply comes up only after that cell was closed.
            if (cell.time == closed) continue;
            cell.time = closed;
            int g = cell.g;
            if (id == goalId || f - g <= reachable)
            {
                used_loops = (int)(budget - left);
                if (!is_test) path = AssemblePath(id, startId);
                return Result.Ok;
            }

            int cy = (int)Math.BigMul(rowDivisor, (uint)id, out _), cx = id - cy * pw;
            for (int i = 0; i < dirs; i++)
            {
                int nid = id + offsets[i];
                if ((walk[nid] & skip) != 0) continue;
                ref var n = ref cells[nid];
                uint stamp = n.time;
                if (stamp == closed) continue;
                int ng = g + costs[i];
                if (stamp == open && ng >= n.g) continue;
                n.time = open;
                n.Reach(ng, i);
                int total = ng + Distance(eightDir, cx + dxs[i], cy + dys[i], gx, gy);
                buckets[(b + total - f) & (MAX_OPEN_LIST - 1)].Push(nid);
            }

            if (--left < 0)
            {
                used_loops = (int)(budget - left);
                return Result.TimeOut;
            }
        }
    }

    // Keeps the two ends, the corners, and the cells where the path enters or leaves jump cells.
    List<int> AssemblePath(int reached, int startId)
    {
        var cells = _buf;
        var walk = _walk;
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
            bool jumpPrev = (walk[prev] & WalkJump) != 0, jumpPar = (walk[par] & WalkJump) != 0;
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

        int Parent(int id) => id == startId ? -1 : id - _offsets[cells[id].dir];
    }

    void Output(List<int> path, int id)
    {
        int row = id / _pw;
        path.Add((row - 1) * Unit);
        path.Add((id - row * _pw - 1) * Unit);
    }
}
