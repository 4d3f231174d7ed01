using Engine;

namespace Velstra;

// Queries along straight lines, and random walkable cells. Positions are map pixels.
public sealed partial class AStar
{
    /// <summary>True when the line from start to end crosses a cell that is not walkable, or the start's cell is not.</summary>
    public bool HasBlock(Vector2 start_pos, Vector2 end_pos)
    {
        _last_pass_id = -1;
        var dir = end_pos - start_pos;
        float dist = dir.magnitude;
        if (dist > 1) dir /= dist;
        int px = CellOf(start_pos.x), py = CellOf(start_pos.y);
        if (Passable(px, py) == 0) return true;
        int steps = (int)MathF.Ceiling(dist);
        if (steps < 1) return false;
        int ex = CellOf(end_pos.x), ey = CellOf(end_pos.y);
        var cur = start_pos;
        for (int i = 1; ; i++)
        {
            cur = i == steps ? end_pos : cur + dir;
            int cx = CellOf(cur.x), cy = CellOf(cur.y);
            bool reached = cx == ex && cy == ey;
            if (cx != px || cy != py)
            {
                if (Passable(cx, cy) == 0) return true;
                px = cx;
                py = cy;
                _last_pass_id = cx + _start + cy * _rwid;
            }
            if (i >= steps || reached) return false;
        }
    }

    /// <summary>
    /// The farthest walkable point from start toward end: the end itself when the line is clear, else the corner of the
    /// last walkable cell entered (true), or the start when its own cell is blocked (false).
    /// </summary>
    public bool GetFarest(Vector2 start_pos, Vector2 end_pos, ref int fx, ref int fy)
    {
        if (!HasBlock(start_pos, end_pos))
        {
            fx = (int)end_pos.x;
            fy = (int)end_pos.y;
            return true;
        }
        if (_last_pass_id >= 0)
        {
            int id = _last_pass_id - _start;
            fx = id % _rwid * Unit;
            fy = id / _rwid * Unit;
            return true;
        }
        fx = (int)start_pos.x;
        fy = (int)start_pos.y;
        return false;
    }

    /// <summary>
    /// The first walkable cell (corner, true) entered going from start toward end, skipping jump cells unless
    /// <paramref name="jump_path_can_way"/>; false with the end when the end's cell comes first.
    /// </summary>
    public bool GetNearest(Vector2 start_pos, Vector2 end_pos, ref int fx, ref int fy, bool jump_path_can_way = true)
    {
        fx = fy = 0;
        var dir = end_pos - start_pos;
        float dist = dir.magnitude;
        if (dist > 1) dir /= dist;
        int steps = (int)MathF.Ceiling(dist);
        if (steps < 1) return false;
        int px = CellOf(start_pos.x), py = CellOf(start_pos.y);
        int ex = CellOf(end_pos.x), ey = CellOf(end_pos.y);
        var cur = start_pos;
        for (int i = 1; i <= steps; i++)
        {
            var next = cur + dir;
            bool reached = Vector2.Distance(start_pos, next) >= dist;
            cur = reached ? end_pos : next;
            int cx = CellOf(cur.x), cy = CellOf(cur.y);
            if (reached || (cx == ex && cy == ey))
            {
                fx = (int)end_pos.x;
                fy = (int)end_pos.y;
                return false;
            }
            if (cx != px || cy != py)
            {
                uint mask = Passable(cx, cy);
                if (mask != 0 && (jump_path_can_way || (mask & MaskJump) == 0))
                {
                    fx = cx * Unit;
                    fy = cy * Unit;
                    return true;
                }
                px = cx;
                py = cy;
            }
        }
        return false;
    }

    /// <summary>The smoothing test: b may be dropped when a and b agree on the jump bit and the line a–c is clear.</summary>
    public bool IsSmoot(Vector2 a, Vector2 b, Vector2 c)
    {
        bool jumpA = (Passable(CellOf(a.x), CellOf(a.y)) & MaskJump) != 0;
        bool jumpB = (Passable(CellOf(b.x), CellOf(b.y)) & MaskJump) != 0;
        return jumpA == jumpB && !HasBlock(a, c);
    }

    /// <summary>
    /// A uniformly chosen walkable cell (column, row) of the square from x − radius to x + radius − 1 (rows alike),
    /// clipped to the grid; null when it holds none.
    /// </summary>
    public int[]? randomPoint(int x, int y, int radius)
    {
        int x0 = Math.Max(0, x - radius), x1 = Math.Min(x + radius, _width);
        int y0 = Math.Max(0, y - radius), y1 = Math.Min(y + radius, _height);
        int count = 0;
        for (int cx = x0; cx < x1; cx++)
            for (int cy = y0; cy < y1; cy++)
                if (_mask[cx + _start + cy * _rwid] != 0) count++;
        if (count == 0) return null;
        int pick = _random.Next(count);
        for (int cx = x0; cx < x1; cx++)
            for (int cy = y0; cy < y1; cy++)
                if (_mask[cx + _start + cy * _rwid] != 0 && pick-- == 0) return [cx, cy];
        return null;
    }

    static int CellOf(float mapPixels) => (int)(mapPixels / Unit);
}
