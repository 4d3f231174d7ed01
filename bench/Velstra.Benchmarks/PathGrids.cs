/*
 * Builds the named grids as flat arrays in which cell (x, y) has index x + y * width. Create picks
 * the size and the mask generator, then WithPairs draws start and goal cells from the finished
 * masks. The random sources have fixed seeds, so a name and pair count give the same grid and
 * searches in each run.
 */
namespace Velstra.Benchmarks;

/// <summary>The path-finding benchmark grids (1 walkable, 0 blocked, row by row) and their start/goal pairs.</summary>
internal static class PathGrids
{
    public sealed record Grid(string Name, int Width, int Height, uint[] Masks, (int x0, int y0, int x1, int y1)[] Pairs);

    public static Grid Create(string name, int pairs = 1000) => name switch
    {
        "random512" => WithPairs(name, 512, 512, RandomObstacles(512, 512, 0.30, 1), pairs),
        "maze1024" => WithPairs(name, 1024, 1024, Maze(1024, 1024, 2), pairs),
        "open1024" => WithPairs(name, 1024, 1024, Enumerable.Repeat(1u, 1024 * 1024).ToArray(), pairs),
        _ => throw new ArgumentException(name),
    };

    static uint[] RandomObstacles(int width, int height, double share, int seed)
    {
        var random = new System.Random(seed);
        return Enumerable.Range(0, width * height).Select(_ => random.NextDouble() < share ? 0u : 1u).ToArray();
    }

    // A perfect maze on the odd cells (depth-first carving), corridors one cell wide.
    static uint[] Maze(int width, int height, int seed)
    {
        var random = new System.Random(seed);
        var masks = new uint[width * height];
        // An explicit stack, because recursion this deep could exhaust the call stack: a 1024 ×
        // 1024 grid has 511 × 511 odd cells to carve.
        var stack = new Stack<(int x, int y)>();
        masks[1 + 1 * width] = 1;
        stack.Push((1, 1));
        Span<(int dx, int dy)> dirs = [(2, 0), (-2, 0), (0, 2), (0, -2)];
        Span<(int dx, int dy)> open = stackalloc (int, int)[4];
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            int options = 0;
            foreach (var (dx, dy) in dirs)
            {
                int nx = x + dx, ny = y + dy;
                // Only uncarved cells qualify, so no loop forms. Steps of 2 from (1, 1) stay on
                // odd coordinates; at width 1024 the last carved column is 1021, which leaves a
                // blocked border.
                if (nx > 0 && ny > 0 && nx < width - 1 && ny < height - 1 && masks[nx + ny * width] == 0) open[options++] = (dx, dy);
            }
            if (options == 0)
            {
                stack.Pop();
                continue;
            }
            var (sx, sy) = open[random.Next(options)];
            // Opens the wall cell halfway as well: step (2, 0) from (1, 1) opens (2, 1), then (3,
            // 1).
            masks[x + sx / 2 + (y + sy / 2) * width] = 1;
            masks[x + sx + (y + sy) * width] = 1;
            stack.Push((x + sx, y + sy));
        }
        return masks;
    }

    /// <summary>
    /// Both ends are walkable, but they may coincide or, among random obstacles, lie in separate
    /// regions. At least one mask must be non-zero, or Walkable would not return.
    /// </summary>
    static Grid WithPairs(string name, int width, int height, uint[] masks, int count)
    {
        var random = new System.Random(3);
        var pairs = new (int, int, int, int)[count];
        for (int i = 0; i < count; i++)
        {
            var (x0, y0) = Walkable();
            var (x1, y1) = Walkable();
            pairs[i] = (x0, y0, x1, y1);
        }
        return new Grid(name, width, height, masks, pairs);

        (int, int) Walkable()
        {
            while (true)
            {
                int x = random.Next(width), y = random.Next(height);
                if (masks[x + y * width] != 0) return (x, y);
            }
        }
    }
}
