/*
 * Checks the grid path finder, first on small drawn maps with known answers and then on random
 * maps against an independent Dijkstra search. Grid.Create turns text rows into an AStar and
 * Grid.Search returns a flat list of x, y pairs in pixels, where a cell is 20 pixels wide and
 * high. RandomRows and Grid.Masks feed the same map to the finder and to ShortestCost, and
 * WalkedCost prices the returned path so that the two can be compared. A straight step costs 5 and
 * a diagonal one 7.
 */
using Engine;

namespace Velstra.Tests.map;

public sealed class AStarTests
{
    /// <summary>
    /// Columns 3 to 5 are jump cells. Around them the path keeps every cell and lists columns 2 and
    /// 5 twice (40 and 100), while the same row without jumps shrinks to its two ends.
    /// </summary>
    static readonly string[] JumpRow = ["...jjj.."];

    /// <summary>
    /// Expected values are cell numbers times 20, so column 7 becomes 140. A search whose start is
    /// its goal still yields two points, the same cell twice.
    /// </summary>
    public static TheoryData<bool, string[], int[], int, int[]?> Paths => new()
    {
        // eight directions, grid, start and goal (x0, y0, x1, y1), error, expected path
        { false, ["...."], [2, 0, 2, 0], 1, [40, 0, 40, 0] },
        { false, JumpRow, [0, 0, 7, 0], 1, [0, 0, 20, 0, 40, 0, 40, 0, 60, 0, 80, 0, 100, 0, 100, 0, 120, 0, 140, 0] },
        { false, ["........"], [0, 0, 7, 0], 1, [0, 0, 140, 0] },
        // diagonal steps past blocked side cells; the one corner of the chain is kept
        { true, [".####", "#.###", "##..."], [0, 0, 4, 2], 1, [0, 0, 40, 40, 80, 40] },
        // error 3 stops on the first cell at most two straight steps from the goal
        { true, [".........."], [0, 0, 9, 0], 3, [0, 0, 140, 0] },
        { true, [".........."], [0, 0, 9, 0], 1, [0, 0, 180, 0] },
        // avoided cells are walked around
        { false, ["..n..", "....."], [0, 0, 4, 0], 1, [0, 0, 20, 0, 20, 20, 60, 20, 60, 0, 80, 0] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Search_finds_the_expected_path(bool eightDir, string[] rows, int[] ends, int error, int[]? expected)
    {
        var astar = Grid.Create(eightDir, rows);
        var path = Grid.Search(astar, ends[0], ends[1], ends[2], ends[3], out var result, error);
        Assert.Equal(Result.Ok, result);
        Assert.Equal(expected, path);
    }

    [Theory]
    [InlineData(0, 0, 3, 0, 0, Result.Failed)]   // goal blocked
    [InlineData(0, 1, 0, 0, 0, Result.Failed)]   // start blocked
    [InlineData(0, 0, 5, 0, 0, Result.Failed)]   // goal column outside
    [InlineData(0, -1, 0, 0, 0, Result.Failed)]  // start row outside
    [InlineData(0, 0, 4, 1, 0, Result.Failed)]   // walled off: the open list runs empty
    [InlineData(0, 0, 2, 0, 1, Result.TimeOut)]  // the budget runs out first
    public void Search_without_a_path_fails_or_times_out(int x0, int y0, int x1, int y1, int maxLoop, Result expected)
    {
        // Cells (4, 0) and (4, 1) form an island behind the wall, so a search from (0, 0) can
        // reach only columns 0 to 2 of row 0. A maxLoop of 0 sets no limit.
        var astar = Grid.Create(true, ["...#.", "####."]);
        var path = Grid.Search(astar, x0, y0, x1, y1, out var result, maxLoop: maxLoop);
        Assert.Equal(expected, result);
        Assert.Null(path);
    }

    [Fact]
    public void Columns_outside_the_grid_are_blocked_so_lines_never_wrap_into_the_next_row()
    {
        var astar = Grid.Create(false, ["..", ".."]);
        // With a width of 2, column 2 of row 0 would compute to id 2, which is the walkable cell
        // (0, 1). Column -1 of row 1 would likewise land on (1, 0). Only a check of the column
        // itself gives 0 here.
        Assert.Equal(0u, astar.Passable(2, 0));
        Assert.Equal(0u, astar.Passable(-1, 1));
        // In cells this line runs from (1, 0) to (2, 0), just past the right edge; the next one
        // leaves on the left.
        Assert.True(astar.HasBlock(new Vector2(30, 10), new Vector2(50, 10)));
        Assert.True(astar.HasBlock(new Vector2(10, 30), new Vector2(-30, 30)));
        Assert.False(astar.HasBlock(new Vector2(5, 5), new Vector2(35, 35)));
    }

    [Fact]
    public void Line_tests_report_the_last_walkable_cell_and_the_first_one()
    {
        var astar = Grid.Create(false, ["...#..", "#j...."]);
        // Both points lie in cell (0, 0), so the line crosses into no other cell and LastPassId
        // stays at -1.
        Assert.False(astar.HasBlock(new Vector2(3, 3), new Vector2(17, 19)));
        Assert.Equal(-1, astar.LastPassId);

        int fx = -1, fy = -1;
        // The line crosses columns 0 to 5 and meets the wall at column 3, so the answer is the
        // corner of column 2, x = 40.
        Assert.True(astar.GetFarest(new Vector2(5, 5), new Vector2(115, 5), ref fx, ref fy));
        Assert.Equal((40, 0), (fx, fy));
        // When nothing is in the way, the end point comes back as given, not moved to its cell's
        // corner.
        Assert.True(astar.GetFarest(new Vector2(5, 5), new Vector2(45, 5), ref fx, ref fy));
        Assert.Equal((45, 5), (fx, fy));
        // Column 3 is blocked, so the line fails at its start and the start point is returned.
        Assert.False(astar.GetFarest(new Vector2(65, 5), new Vector2(5, 5), ref fx, ref fy));
        Assert.Equal((65, 5), (fx, fy));

        // From a blocked cell toward the row: the first walkable cell, skipping jump cells when asked to.
        Assert.True(astar.GetNearest(new Vector2(5, 25), new Vector2(75, 25), ref fx, ref fy));
        Assert.Equal((20, 20), (fx, fy));
        Assert.True(astar.GetNearest(new Vector2(5, 25), new Vector2(75, 25), ref fx, ref fy, jump_path_can_way: false));
        Assert.Equal((40, 20), (fx, fy));
        // Both points lie in the same blocked cell, so there is no walkable one to find. Here a
        // failure returns the end point, unlike GetFarest, which returns the start.
        Assert.False(astar.GetNearest(new Vector2(5, 25), new Vector2(15, 25), ref fx, ref fy));
        Assert.Equal((15, 25), (fx, fy));
    }

    [Fact]
    public void The_direction_set_costs_and_heuristic_are_those_given_to_Create_whatever_the_switch_says()
    {
        // The global switch has to be off for this test to mean anything: the diagonal path below
        // can then come only from the argument given to Create.
        Assert.False(AppConst.IsCheck8Dir);
        var astar = Grid.Create(true, ["...", "...", "..."]);
        Assert.Equal([0, 0, 40, 40], Grid.Search(astar, 0, 0, 2, 2, out _));
        Assert.Equal(7, astar.GetCost(0));
    }

    [Fact]
    public void Grids_built_on_several_threads_at_once_each_keep_the_mode_they_were_made_in()
    {
        int wrong = 0;
        Parallel.For(0, 8, thread =>
        {
            // Each iteration owns its AStar, so a wrong result would have to come from state
            // shared between instances.
            var astar = new AStar(new System.Random(thread));
            for (int i = 0; i < 2000; i++)
            {
                // Neighbouring iterations use opposite modes at the same i, and one instance
                // changes mode on each rebuild, which makes a leaked mode show up as a wrong path.
                bool eightDir = (i + thread) % 2 == 0;
                Grid.Create(eightDir, astar, "...", "...", "...");
                var path = Grid.Search(astar, 0, 0, 2, 2, out _);
                bool diagonal = path is [0, 0, 40, 40];
                // The counter is shared by the threads, so it needs an atomic increment; the
                // assertion is made once, after they have finished.
                if (diagonal != eightDir) Interlocked.Increment(ref wrong);
            }
        });
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void Random_points_come_from_the_square_below_and_left_of_the_point()
    {
        var astar = Grid.Create(false, ["...", "...", "..."]);
        // A range of 0 leaves no cell to choose from, hence null.
        Assert.Null(astar.randomPoint(1, 1, 0));
        var seen = new HashSet<(int, int)>();
        // Grid.Create seeds the generator, so these 200 draws are the same on each run. The points
        // are in cells, not pixels.
        for (int i = 0; i < 200; i++)
        {
            var p = astar.randomPoint(1, 1, 1)!;
            seen.Add((p[0], p[1]));
        }
        Assert.Equal(new HashSet<(int, int)> { (0, 0), (1, 0), (0, 1), (1, 1) }, seen);

        var corner = Grid.Create(false, ["###", "##.", "##."]);
        // The square from (0, 0) to (1, 1) is entirely blocked. From (3, 3) the square covers
        // columns and rows 2 to 3, of which only (2, 2) is inside the grid.
        Assert.Null(corner.randomPoint(1, 1, 1));
        Assert.Equal([2, 2], corner.randomPoint(3, 3, 1)!);
    }

    [Fact]
    public void Searches_after_the_per_search_clean_up_give_the_results_of_a_fully_reset_grid()
    {
        var random = new System.Random(7);
        var rows = RandomRows(random, 48, 48, jumps: true);
        // Two equal grids get the same searches. One is wiped completely before each search, the
        // other relies on its own clean-up, so any cell left over from an earlier search shows up
        // as a difference.
        var incremental = Grid.Create(true, rows);
        var full = Grid.Create(true, rows);
        for (int i = 0; i < 300; i++)
        {
            int x0 = random.Next(48), y0 = random.Next(48), x1 = random.Next(48), y1 = random.Next(48);
            // Every fifth search may stop after 50 loops, so that the clean-up is also tried on
            // searches cut off halfway. The error runs through 1, 2 and 3, and avoided cells are
            // ignored in every third search.
            int budget = i % 5 == 0 ? 50 : 0;
            bool avoid = i % 3 != 0;
            full.CleanEveryCell();
            var expected = Grid.Search(full, x0, y0, x1, y1, out var expectedResult, 1 + i % 3, budget, avoid);
            var actual = Grid.Search(incremental, x0, y0, x1, y1, out var actualResult, 1 + i % 3, budget, avoid);
            Assert.Equal(expectedResult, actualResult);
            Assert.Equal(expected, actual);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Paths_cost_what_a_plain_shortest_path_search_finds_on_maps_of_any_shape(bool eightDir)
    {
        var random = new System.Random(eightDir ? 5 : 6);
        var astar = new AStar(new System.Random(1));
        // The largest map first, so that the others reuse its cells with another row width.
        foreach (var (width, height) in new[] { (40, 30), (1, 9), (9, 1), (23, 37) })
        {
            // Jump cells are left out because the reference search knows only plain steps of 5 and
            // 7.
            var rows = RandomRows(random, width, height, jumps: false);
            Grid.Create(eightDir, astar, rows);
            var masks = Grid.Masks(rows);
            for (int i = 0; i < 150; i++)
            {
                int x0 = random.Next(width), y0 = random.Next(height), x1 = random.Next(width), y1 = random.Next(height);
                if (x0 == x1 && y0 == y1) continue;
                bool avoid = i % 2 == 0;
                var path = Grid.Search(astar, x0, y0, x1, y1, out var result, checkNotPoint: avoid);
                int expected = ShortestCost(masks, width, height, eightDir, avoid, x0, y0, x1, y1);
                // The reference returns -1 when the goal cannot be reached, which must match
                // Failed. Costs are compared rather than cells, since several shortest paths can
                // tie.
                Assert.Equal(expected < 0 ? Result.Failed : Result.Ok, result);
                if (expected >= 0) Assert.Equal(expected, WalkedCost(path!, masks, width, eightDir, avoid));
            }
        }
    }

    [Fact]
    public void A_grid_whose_path_costs_could_overflow_is_refused_and_the_last_one_kept()
    {
        var astar = Grid.Create(true, ["..."]);
        // The product is just above MaxCells. The size has to be rejected before any state
        // changes, or the search below would not still find its way on the old three-cell row.
        Assert.Throws<ArgumentOutOfRangeException>(() => astar.Create(AStar.MaxCells / 2 + 1, 2));
        Assert.Equal([0, 0, 40, 0], Grid.Search(astar, 0, 0, 2, 0, out _));
    }

    /// <summary>
    /// Out of 100 values, 28 give a wall, 5 a jump cell (or floor), 3 an avoided cell and the rest
    /// floor. Each cell takes one draw whatever jumps says. The outer ToArray fixes the result; a
    /// lazy query would draw new cells each time it is read.
    /// </summary>
    static string[] RandomRows(System.Random random, int width, int height, bool jumps) =>
        Enumerable.Range(0, height).Select(_ => new string(Enumerable.Range(0, width).Select(_ => random.Next(100) switch
        {
            < 28 => '#',
            < 33 => jumps ? 'j' : '.',
            < 36 => 'n',
            _ => '.',
        }).ToArray())).ToArray();

    /// <summary>
    /// A mask of 513 (1 | 512) can be entered only when avoid is false, a mask of 0 not at all.
    /// </summary>
    static bool Enterable(uint[] masks, int id, bool avoid) => masks[id] != 0 && !(avoid && (masks[id] & 512) != 0);

    // Dijkstra over the same steps and costs: the cost of a shortest path, or −1 when there is none.
    static int ShortestCost(uint[] masks, int width, int height, bool eightDir, bool avoid, int x0, int y0, int x1, int y1)
    {
        // The start only has to be unblocked; it may be an avoided cell even when avoid is set.
        // Cells entered later, the goal included, must pass Enterable.
        if (masks[x0 + y0 * width] == 0) return -1;
        var cost = Enumerable.Repeat(int.MaxValue, masks.Length).ToArray();
        var queue = new PriorityQueue<int, int>();
        cost[x0 + y0 * width] = 0;
        queue.Enqueue(x0 + y0 * width, 0);
        while (queue.TryDequeue(out int id, out int c))
        {
            // The queue cannot lower a priority, so a cell is queued again when a cheaper way is
            // found, and its older, dearer entries are dropped here.
            if (c > cost[id]) continue;
            // The cost is final only when the goal leaves the queue; returning when it is first
            // seen could give a dearer path.
            if (id == x1 + y1 * width) return c;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    bool diagonal = dx != 0 && dy != 0;
                    if ((dx == 0 && dy == 0) || (diagonal && !eightDir)) continue;
                    int nx = id % width + dx, ny = id / width + dy, n = nx + ny * width;
                    // The bounds are tested before the mask is read: with a width of 3, column 3
                    // of row 0 would otherwise be taken for cell (0, 1). Blocked side cells do not
                    // stop a diagonal step.
                    if (nx < 0 || ny < 0 || nx >= width || ny >= height || !Enterable(masks, n, avoid)) continue;
                    int next = c + (diagonal ? 7 : 5);
                    if (next >= cost[n]) continue;
                    cost[n] = next;
                    queue.Enqueue(n, next);
                }
        }
        return -1;
    }

    // Walks a path of kept cells (straight or diagonal runs between them) and adds up its steps.
    static int WalkedCost(List<int> path, uint[] masks, int width, bool eightDir, bool avoid)
    {
        int total = 0;
        for (int k = 2; k < path.Count; k += 2)
        {
            // Turns pixel corners back into cells. A run from (0, 0) to (40, 40) is two diagonal
            // steps and adds 14; a repeated point adds 0.
            int ax = path[k - 2] / 20, ay = path[k - 1] / 20, bx = path[k] / 20, by = path[k + 1] / 20;
            int sx = Math.Sign(bx - ax), sy = Math.Sign(by - ay), steps = Math.Max(Math.Abs(bx - ax), Math.Abs(by - ay));
            Assert.True(Math.Abs(bx - ax) is 0 || Math.Abs(by - ay) is 0 || (eightDir && Math.Abs(bx - ax) == Math.Abs(by - ay)), $"a run from {(ax, ay)} to {(bx, by)}");
            // Starts at 1 because the first cell of the path may be an avoided one; the end of
            // each run is included.
            for (int s = 1; s <= steps; s++) Assert.True(Enterable(masks, ax + s * sx + (ay + s * sy) * width, avoid), $"a step onto a cell it may not enter at {(ax + s * sx, ay + s * sy)}");
            total += steps * (sx != 0 && sy != 0 ? 7 : 5);
        }
        return total;
    }
}
