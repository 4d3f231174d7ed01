/*
 * Turns drawn rows into the mask arrays, search grids and map files that the map tests use. Masks
 * is the common step: it lists the cells row by row, so a cell's id is x + y * width. The width is
 * read from the first row, so there must be at least one row and all must be equally long.
 */
namespace Velstra.Tests.map;

/// <summary>
/// Test grids drawn as text, one string per row from row 0 up: '.' walkable (1), '#' blocked (0), 'j' jump (1 | 32),
/// 'n' walkable but avoided (1 | 512).
/// </summary>
internal static class Grid
{
    /// <summary>
    /// ["..#", "j.."] becomes 1, 1, 0, 33, 1, 1.
    /// </summary>
    public static uint[] Masks(params string[] rows) =>
        rows.SelectMany(row => row.Select(c => c switch
        {
            '.' => 1u,
            '#' => 0u,
            'j' => 1u | 32u,
            'n' => 1u | 512u,
            _ => throw new ArgumentException($"unknown cell '{c}'"),
        })).ToArray();

    public static AStar Create(bool eightDir, params string[] rows) => Create(eightDir, new AStar(new Random(1)), rows);

    public static AStar Create(bool eightDir, AStar astar, params string[] rows)
    {
        // Sets the size first, since the ids passed to AddMask depend on it.
        astar.Create(rows[0].Length, rows.Length, eightDir);
        var masks = Masks(rows);
        for (int id = 0; id < masks.Length; id++) astar.AddMask(id, masks[id]);
        return astar;
    }

    public static byte[] File(string[] rows, int? refSceneId = 0, int tableOffset = MapFileWriter.HeaderSize, int splitMapSize = 512) =>
        MapFileWriter.Write(rows[0].Length, rows.Length, Masks(rows), new MapFileWriter.Picture(2, 1, 40 * rows[0].Length, 20 * rows.Length, splitMapSize),
            refSceneId, tableOffset);

    /// <summary>
    /// Returns null when the search leaves the path unset.
    /// </summary>
    public static List<int>? Search(AStar astar, int x0, int y0, int x1, int y1, out Result result, int error = 1, int maxLoop = 0, bool checkNotPoint = true)
    {
        List<int>? path = null;
        int loops = 0;
        result = astar.Search(x0, y0, x1, y1, checkNotPoint, error, maxLoop, ref path, ref loops);
        return path;
    }
}
