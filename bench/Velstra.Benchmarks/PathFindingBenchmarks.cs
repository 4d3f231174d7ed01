using BenchmarkDotNet.Attributes;

namespace Velstra.Benchmarks;

/// <summary>
/// 1,000 random start/goal searches per operation with <see cref="AStar"/> (8 directions) beside a textbook A* over
/// <see cref="PriorityQueue{TElement, TPriority}"/> with the same costs and heuristic (ties in queue order, and ties
/// to the smaller h, which expands about the cells ours does), on a 512 × 512 grid with 30 %
/// random obstacles, a 1024 × 1024 maze and an open 1024 × 1024 field. Targets: at least 2x the baseline, at least
/// 10 million expanded cells per second (the setup prints the expansions per operation), 0 bytes per search besides
/// the result list (the no-path variant), and a per-search reset that does not cost O(grid) (the full-reset variant
/// shows what one would cost).
/// </summary>
[MemoryDiagnoser]
public class PathFindingBenchmarks
{
    [Params("random512", "maze1024", "open1024")]
    public string Grid = "";

    PathGrids.Grid _grid = null!;
    AStar _astar = null!;
    TextbookAStar _textbook = null!, _smallerHFirst = null!;

    [GlobalSetup]
    public void Setup()
    {
        _grid = PathGrids.Create(Grid);
        _astar = new AStar();
        _astar.Create(_grid.Width, _grid.Height, eightDirections: true);
        for (int id = 0; id < _grid.Masks.Length; id++) _astar.AddMask(id, _grid.Masks[id]);
        _textbook = new TextbookAStar(_grid.Width, _grid.Height, _grid.Masks);
        _smallerHFirst = new TextbookAStar(_grid.Width, _grid.Height, _grid.Masks, smallerHFirst: true);

        long expanded = 0, textbookExpanded = 0, smallerHExpanded = 0;
        var ours = new System.Diagnostics.Stopwatch();
        var theirs = new System.Diagnostics.Stopwatch();
        foreach (var (x0, y0, x1, y1) in _grid.Pairs)
        {
            List<int>? path = null;
            int loops = 0;
            ours.Start();
            var result = _astar.Search(x0, y0, x1, y1, false, 1, 0, ref path, ref loops);
            ours.Stop();
            theirs.Start();
            int baseline = _textbook.Search(x0, y0, x1, y1, null);
            theirs.Stop();
            if ((result == Result.Ok) != (baseline >= 0)) throw new InvalidOperationException($"the two searches disagree on {(x0, y0, x1, y1)}");
            expanded += loops;
            textbookExpanded += Math.Max(baseline, 0);
            smallerHExpanded += Math.Max(_smallerHFirst.Search(x0, y0, x1, y1, null), 0);
        }
        Console.WriteLine($"// {Grid}: AStar expands {expanded:N0} cells per operation in {ours.Elapsed.TotalSeconds:F2} s on a cold start, " +
            $"the textbook search {textbookExpanded:N0} in {theirs.Elapsed.TotalSeconds:F2} s, with ties to the smaller h {smallerHExpanded:N0}");
    }

    [Benchmark(Baseline = true)]
    public int Textbook()
    {
        int found = 0;
        foreach (var (x0, y0, x1, y1) in _grid.Pairs)
        {
            var path = new List<int>();
            if (_textbook.Search(x0, y0, x1, y1, path) >= 0) found++;
        }
        return found;
    }

    [Benchmark]
    public int TextbookSmallerHFirst()
    {
        int found = 0;
        foreach (var (x0, y0, x1, y1) in _grid.Pairs)
        {
            var path = new List<int>();
            if (_smallerHFirst.Search(x0, y0, x1, y1, path) >= 0) found++;
        }
        return found;
    }

    [Benchmark]
    public int Bucketed()
    {
        int found = 0;
        foreach (var (x0, y0, x1, y1) in _grid.Pairs)
        {
            List<int>? path = null;
            int loops = 0;
            if (_astar.Search(x0, y0, x1, y1, false, 1, 0, ref path, ref loops) == Result.Ok) found++;
        }
        return found;
    }

    [Benchmark]
    public int BucketedWithoutPath()
    {
        int found = 0;
        foreach (var (x0, y0, x1, y1) in _grid.Pairs)
        {
            List<int>? path = null;
            int loops = 0;
            if (_astar.Search(x0, y0, x1, y1, false, 1, 0, ref path, ref loops, is_test: true) == Result.Ok) found++;
        }
        return found;
    }

    [Benchmark]
    public int BucketedFullReset()
    {
        int found = 0;
        foreach (var (x0, y0, x1, y1) in _grid.Pairs)
        {
            List<int>? path = null;
            int loops = 0;
            _astar.CleanEveryCell();
            if (_astar.Search(x0, y0, x1, y1, false, 1, 0, ref path, ref loops) == Result.Ok) found++;
        }
        return found;
    }
}
