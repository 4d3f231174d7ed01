namespace Velstra.Benchmarks;

/// <summary>
/// The baseline: a textbook A* over .NET's binary-heap <see cref="PriorityQueue{TElement, TPriority}"/> with lazy
/// deletion, on the same grid, directions, costs (5 straight, 7 diagonal) and heuristic as <see cref="AStar"/> in
/// 8-direction mode. Per-search state is stamped, so it too resets nothing per search. Ties of the estimated total go
/// in the queue's order, or to the cell nearer the goal (the smaller h), which expands far fewer cells on open ground.
/// </summary>
internal sealed class TextbookAStar
{
    static readonly (int dx, int dy, int cost)[] s_steps =
        [(-1, 1, 7), (0, 1, 5), (1, 1, 7), (-1, 0, 5), (1, 0, 5), (-1, -1, 7), (0, -1, 5), (1, -1, 7)];

    readonly int _width;
    readonly int _height;
    readonly uint[] _masks;
    readonly int[] _g;
    readonly int[] _parent;
    readonly int[] _seen;
    readonly int[] _closed;
    readonly PriorityQueue<int, long> _open = new();
    readonly bool _smallerHFirst;
    int _stamp;

    public TextbookAStar(int width, int height, uint[] masks, bool smallerHFirst = false)
    {
        (_width, _height, _masks, _smallerHFirst) = (width, height, masks, smallerHFirst);
        _g = new int[masks.Length];
        _parent = new int[masks.Length];
        _seen = new int[masks.Length];
        _closed = new int[masks.Length];
    }

    /// <summary>Cells expanded, or −1 when the goal cannot be reached; <paramref name="path"/> gets the cell ids goal first.</summary>
    public int Search(int x0, int y0, int x1, int y1, List<int>? path)
    {
        _stamp++;
        _open.Clear();
        int start = x0 + y0 * _width, goal = x1 + y1 * _width;
        _g[start] = 0;
        _seen[start] = _stamp;
        _parent[start] = -1;
        _open.Enqueue(start, Priority(0, Distance(x0, y0, x1, y1)));
        int expanded = 0;
        while (_open.TryDequeue(out int id, out _))
        {
            if (_closed[id] == _stamp) continue;
            _closed[id] = _stamp;
            expanded++;
            if (id == goal)
            {
                if (path is not null)
                    for (int c = id; c >= 0; c = _parent[c]) path.Add(c);
                return expanded;
            }
            int x = id % _width, y = id / _width;
            foreach (var (dx, dy, cost) in s_steps)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= (uint)_width || (uint)ny >= (uint)_height) continue;
                int n = nx + ny * _width;
                if (_masks[n] == 0 || _closed[n] == _stamp) continue;
                int g = _g[id] + cost;
                if (_seen[n] == _stamp && g >= _g[n]) continue;
                _seen[n] = _stamp;
                _g[n] = g;
                _parent[n] = id;
                _open.Enqueue(n, Priority(g, Distance(nx, ny, x1, y1)));
            }
        }
        return -1;
    }

    long Priority(int g, int h) => _smallerHFirst ? ((long)(g + h) << 32) | (uint)h : g + h;

    static int Distance(int x0, int y0, int x1, int y1)
    {
        int dx = Math.Abs(x0 - x1), dy = Math.Abs(y0 - y1);
        return 5 * Math.Max(dx, dy) + 2 * Math.Min(dx, dy);
    }
}
