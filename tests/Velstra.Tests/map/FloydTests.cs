/*
 * Checks the smoothing that drops middle points from a flat x, y path when a caller-supplied test
 * allows it. Hand-written tests pin down the calling order, then the path finder's own IsSmoot is
 * used.
 */
using Engine;

namespace Velstra.Tests.map;

public sealed class FloydTests
{
    [Fact]
    public void Two_points_are_kept_without_asking_the_test()
    {
        Assert.Equal([0, 0, 40, 0], Floyd.Smooth([0, 0, 40, 0], (_, _, _) => throw new InvalidOperationException("not called")));
        Assert.Null(Floyd.Smooth(null, (_, _, _) => true));
    }

    [Fact]
    public void A_run_of_droppable_points_collapses_in_one_pass_against_the_last_kept_point()
    {
        var calls = new List<(Vector2, Vector2, Vector2)>();
        var once = Floyd.SmoothOnce([0, 0, 20, 0, 40, 0, 60, 0, 60, 20], (a, b, c) =>
        {
            // The arguments are last kept point, candidate and following point. The third call is
            // (0, 0), (60, 0), (60, 20), not (40, 0) first.
            calls.Add((a, b, c));
            return c.y == 0;
        });
        Assert.Equal([0, 0, 60, 0, 60, 20], once);
        Assert.Equal(new Vector2(0, 0), calls[2].Item1);

        int passes = 0;
        // Three points have one middle, so this counter equals the passes; a pass that drops
        // nothing ends the loop.
        var unchanged = Floyd.Smooth([0, 0, 20, 20, 40, 0], (_, _, _) => { passes++; return false; });
        Assert.Equal([0, 0, 20, 20, 40, 0], unchanged);
        Assert.Equal(1, passes);
    }

    [Fact]
    public void With_the_path_finder_the_ends_of_a_jump_band_survive()
    {
        var astar = Grid.Create(false, ["...jjj.."]);
        var path = Grid.Search(astar, 0, 0, 7, 0, out _)!;
        // The points kept are column 3, where the band starts, and column 6, the first plain cell
        // after it.
        Assert.Equal([0, 0, 60, 0, 120, 0, 140, 0], Floyd.Smooth(path, astar.IsSmoot));
        var plain = Grid.Create(false, ["........"]);
        Assert.Equal([0, 0, 140, 0], Floyd.Smooth([0, 0, 60, 0, 140, 0], plain.IsSmoot));
    }
}
