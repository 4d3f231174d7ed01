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
        ResetTouched();
        _time = 0;
        path = null;
        used_loops = 0;
        long budget = max_loop >= 1 ? max_loop : int.MaxValue;
        int reachable = 5 * Math.Max(1, error) - 5;

        if ((uint)x0 >= (uint)_width || (uint)x1 >= (uint)_width || (uint)y0 >= (uint)_height || (uint)y1 >= (uint)_height)
            return Result.Failed;
        var start = _buf[x0 + _start + y0 * _rwid];
        var goal = _buf[x1 + _start + y1 * _rwid];
        if (start == goal)
        {
            if (!is_test) path = [x0 * Unit, y0 * Unit, x0 * Unit, y0 * Unit];
            return Result.Ok;
        }
        if (start.passable == 0 || goal.passable == 0) return Result.Failed;

        uint t = _time;
        _time = t + 2;
        uint open = t + 1, closed = t + 2;
        var buckets = _open;
        var cells = _buf;
        var dxs = _dx;
        var dys = _dy;
        var costs = _costs;
        int width = _width, height = _height, rwid = _rwid, dirs = dxs.Length;
        bool eightDir = _eightDir;
        uint avoid = check_not_point ? MaskPathNot : 0;

        start.parent = null;
        start.g = 0;
        start.h = Distance(eightDir, x0, y0, x1, y1);
        Touch(start);
        buckets[0].AddLast(start);
        int b = 0;
        long left = budget - 1;

        while (true)
        {
            if (buckets[b].IsEmpty)
            {
                int found = -1;
                for (int k = 1; k < MAX_OPEN_LIST; k++)
                {
                    int i = (b + k) & (MAX_OPEN_LIST - 1);
                    if (!buckets[i].IsEmpty) { found = i; break; }
                }
                if (found < 0)
                {
                    used_loops = (int)(budget - left);
                    return left > 0 ? Result.Failed : Result.TimeOut;
                }
                b = found;
            }

            var cell = buckets[b].RemoveFirst();
            cell.time = closed;
            if (cell == goal || cell.h <= reachable)
            {
                used_loops = (int)(budget - left);
                if (!is_test) path = AssemblePath(cell);
                return Result.Ok;
            }

            int f = cell.g + cell.h;
            int cx = cell.x, cy = cell.y;
            for (int i = 0; i < dirs; i++)
            {
                int nx = cx + dxs[i], ny = cy + dys[i];
                if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                var n = cells[nx + ny * rwid];
                uint mask = n.passable;
                if (mask == 0 || (mask & avoid) != 0) continue;
                int g = cell.g + costs[i];
                if (n.time == open)
                {
                    if (g >= n.g) continue;
                    n.list!.Remove(n);
                    n.parent = cell;
                    n.g = g;
                }
                else if (n.time == closed)
                {
                    continue;
                }
                else
                {
                    n.time = open;
                    n.parent = cell;
                    n.g = g;
                    n.h = Distance(eightDir, nx, ny, x1, y1);
                    _touched[_touchedCount++] = nx + ny * rwid;
                }

                int d = g + n.h - f;
                if (d < -1 || d > MAX_OPEN_LIST - 1)
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "dist error, pos0:{0},{1}, pos1:{2},{3}, c1:{4},{5}, c2:{6},{7}, f1:{8}, g2:{9}, h2:{10}, dist:{11}",
                        x0, y0, x1, y1, cx, cy, nx, ny, f, n.g, n.h, d));
                var target = buckets[d >= 0 ? (b + d) & (MAX_OPEN_LIST - 1) : b];
                var first = target.First;
                if (first is not null && first.g + first.h < g + n.h) target.AddLast(n);
                else target.AddFirst(n);
            }

            if (--left < 0)
            {
                used_loops = (int)(budget - left);
                return Result.TimeOut;
            }
        }
    }

    // Keeps the two ends, the corners, and the cells where the path enters or leaves jump cells.
    List<int> AssemblePath(AStarCell reached)
    {
        int length = 0;
        for (var c = reached; c is not null; c = c.parent) length++;
        var path = new List<int>(Math.Min(length, 64) * 2);
        AStarCell? prev = null;
        for (var cur = reached; cur is not null; prev = cur, cur = cur.parent)
        {
            var par = cur.parent;
            if (prev is null || par is null)
            {
                Output(path, cur);
                continue;
            }
            bool jumpPrev = (prev.passable & MaskJump) != 0, jumpPar = (par.passable & MaskJump) != 0;
            if (jumpPrev != jumpPar)
            {
                Output(path, cur);
                Output(path, par);
            }
            else if (!jumpPrev && (prev.x - cur.x != cur.x - par.x || prev.y - cur.y != cur.y - par.y))
            {
                Output(path, cur);
            }
        }
        path.Reverse();
        return path;
    }

    static void Output(List<int> path, AStarCell cell)
    {
        path.Add(cell.y * Unit);
        path.Add(cell.x * Unit);
    }
}
