using System.Globalization;

namespace Velstra;

// The A* search over the 16-bucket ring and the path assembly.
public sealed partial class AStar
{
    /// <summary>
    /// Searches from (x0, y0) to (x1, y1). <paramref name="error"/> lets the search stop on a cell whose estimate is at
    /// most 5 × error − 5; <paramref name="max_loop"/> below 1 means no budget. On <see cref="Result.Ok"/> without
    /// <paramref name="is_test"/>, <paramref name="path"/> holds the kept cells in map pixels from start to goal.
    /// </summary>
    public Result Search(int x0, int y0, int x1, int y1, bool check_not_point, int error, int max_loop, ref List<int>? path, ref int used_loops, bool is_test = false)
    {
        ClearOpenList();
        path = null;
        used_loops = 0;
        long budget = max_loop >= 1 ? max_loop : int.MaxValue;
        int reachable = 5 * Math.Max(1, error) - 5;

        if ((uint)x0 >= (uint)_width || (uint)x1 >= (uint)_width || (uint)y0 >= (uint)_height || (uint)y1 >= (uint)_height)
            return Result.Failed;
        var cells = _buf;
        var masks = _mask;
        int startId = x0 + _start + y0 * _rwid, goalId = x1 + _start + y1 * _rwid;
        if (startId == goalId)
        {
            if (!is_test) path = [x0 * Unit, y0 * Unit, x0 * Unit, y0 * Unit];
            return Result.Ok;
        }
        if (masks[startId] == 0 || masks[goalId] == 0) return Result.Failed;

        // Stamps older than this search's mean "not seen"; they start over only before they would wrap.
        if (_time > uint.MaxValue - 2) CleanEveryCell();
        uint t = _time;
        _time = t + 2;
        uint open = t + 1, closed = t + 2;
        var buckets = _open;
        var dxs = _dx;
        var dys = _dy;
        var costs = _costs;
        int width = _width, height = _height, rwid = _rwid, dirs = dxs.Length;
        bool eightDir = _eightDir;
        uint avoid = check_not_point ? MaskPathNot : 0;

        ref var start = ref cells[startId];
        start.parent = -1;
        start.g = 0;
        start.h = Distance(eightDir, x0, y0, x1, y1);
        buckets[0].AddLast(AStarBucket.Entry(startId, start.h));
        int b = 0;
        long left = budget - 1;

        while (true)
        {
            if (!HasOpen(buckets[b], cells, closed))
            {
                int found = -1;
                for (int k = 1; k < MAX_OPEN_LIST; k++)
                {
                    int i = (b + k) & (MAX_OPEN_LIST - 1);
                    if (HasOpen(buckets[i], cells, closed)) { found = i; break; }
                }
                if (found < 0)
                {
                    used_loops = (int)(budget - left);
                    return left > 0 ? Result.Failed : Result.TimeOut;
                }
                b = found;
            }

            int id = AStarBucket.IdOf(buckets[b].PeekFirst());
            buckets[b].RemoveFirst();
            ref var cell = ref cells[id];
            cell.time = closed;
            if (id == goalId || cell.h <= reachable)
            {
                used_loops = (int)(budget - left);
                if (!is_test) path = AssemblePath(id);
                return Result.Ok;
            }

            int cg = cell.g;
            int f = cg + cell.h;
            int cy = id / rwid, cx = id - cy * rwid;
            for (int i = 0; i < dirs; i++)
            {
                int nx = cx + dxs[i], ny = cy + dys[i];
                if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                int nid = nx + ny * rwid;
                uint mask = masks[nid];
                if (mask == 0 || (mask & avoid) != 0) continue;
                ref var n = ref cells[nid];
                int g = cg + costs[i];
                uint stamp = n.time;
                if (stamp == open)
                {
                    // Its entry in the old bucket no longer matches its total and is passed over later.
                    if (g >= n.g) continue;
                    n.parent = id;
                    n.g = g;
                }
                else if (stamp == closed)
                {
                    continue;
                }
                else
                {
                    n.time = open;
                    n.parent = id;
                    n.g = g;
                    n.h = Distance(eightDir, nx, ny, x1, y1);
                }

                int total = g + n.h;
                int d = total - f;
                if (d < -1 || d > MAX_OPEN_LIST - 1)
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "dist error, pos0:{0},{1}, pos1:{2},{3}, c1:{4},{5}, c2:{6},{7}, f1:{8}, g2:{9}, h2:{10}, dist:{11}",
                        x0, y0, x1, y1, cx, cy, nx, ny, f, n.g, n.h, d));
                var target = buckets[d >= 0 ? (b + d) & (MAX_OPEN_LIST - 1) : b];
                long entry = AStarBucket.Entry(nid, total);
                if (HasOpen(target, cells, closed) && AStarBucket.TotalOf(target.PeekFirst()) < total) target.AddLast(entry);
                else target.AddFirst(entry);
            }

            if (--left < 0)
            {
                used_loops = (int)(budget - left);
                return Result.TimeOut;
            }
        }
    }

    // Drops the entries at the bucket's front that no longer stand for an open cell at that total; true when one is left.
    static bool HasOpen(AStarBucket bucket, AStarCell[] cells, uint closed)
    {
        while (bucket.Count > 0)
        {
            long entry = bucket.PeekFirst();
            ref var cell = ref cells[AStarBucket.IdOf(entry)];
            if (cell.time != closed && cell.g + cell.h == AStarBucket.TotalOf(entry)) return true;
            bucket.RemoveFirst();
        }
        return false;
    }

    // Keeps the two ends, the corners, and the cells where the path enters or leaves jump cells.
    List<int> AssemblePath(int reached)
    {
        var cells = _buf;
        var path = new List<int>(16);
        int prev = -1;
        for (int cur = reached; cur >= 0; prev = cur, cur = cells[cur].parent)
        {
            int par = cells[cur].parent;
            if (prev < 0 || par < 0)
            {
                Output(path, cur);
                continue;
            }
            bool jumpPrev = (_mask[prev] & MaskJump) != 0, jumpPar = (_mask[par] & MaskJump) != 0;
            if (jumpPrev != jumpPar)
            {
                Output(path, cur);
                Output(path, par);
            }
            else if (!jumpPrev && (prev % _rwid - cur % _rwid != cur % _rwid - par % _rwid || prev / _rwid - cur / _rwid != cur / _rwid - par / _rwid))
            {
                Output(path, cur);
            }
        }
        path.Reverse();
        return path;
    }

    void Output(List<int> path, int id)
    {
        path.Add(id / _rwid * Unit);
        path.Add(id % _rwid * Unit);
    }
}
