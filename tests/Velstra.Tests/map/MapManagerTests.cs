/*
 * Checks MapManager as the game uses it: way finding in map pixels, the lists of map pieces, and
 * the same calls made from Lua. The constructor registers the manager with the application facade
 * and loads a grid of 5 by 4 cells with a wall in column 2, rows 1 and 2. Tests may load another
 * map over it.
 */
using Engine;
using Velstra.Lua;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.map;

[Collection(ProcessStateCollection.Name)]
public sealed class MapManagerTests : IDisposable
{
    readonly ShellScene _scene = new();
    readonly MapManager _map;

    public MapManagerTests()
    {
        _map = AppFacade.Instance.AddManager<MapManager>(ManagerName.Map);
        _map.Load(Grid.File([
            ".....",
            "..#..",
            "..#..",
            ".....",
        ]));
        _scene.Player.RunFrame();
    }

    public void Dispose() => _scene.Dispose();

    static int[] Flat(Vector2[]? points) => points!.SelectMany(p => new[] { (int)p.x, (int)p.y }).ToArray();

    [Fact]
    public void FindWay_answers_in_map_pixels()
    {
        Assert.Equal([20, 0, 20, 0], Flat(_map.FindWay(25, 5, 39, 19)));
        // Pixels are divided by 20 and cut toward zero, so x = -19 still counts as column 0.
        Assert.Equal([0, 0, 0, 0], Flat(_map.FindWay(-19, 5, 10, 10)));
        // A clear last line adds nothing: the path ends at the goal cell's corner.
        Assert.Equal([0, 20, 80, 0, 80, 20], Flat(_map.FindWay(5, 25, 95, 35)));
        // Cell (2, 1) is blocked, and a range of 0 allows no replacement, so there is no way.
        Assert.Null(_map.FindWay(5, 5, 45, 25, range: 0));
    }

    [Fact]
    public void A_blocked_end_replaced_by_a_nearby_cell_ends_the_way_at_that_cell()
    {
        // Goal cell (2, 1) is blocked; within range 1 the only walkable cells are (1, 0), (2, 0) and (1, 1).
        for (int i = 0; i < 20; i++)
        {
            var path = Flat(_map.FindWay(5, 65, 55, 25));
            Assert.Contains((path[^2], path[^1]), new[] { (20, 0), (40, 0), (20, 20) });
        }

        // The goal (4, 1) is blocked and so is the cell before it: the way goes up to (3, 0) or (4, 0) and stops there,
        // with no step back down toward the requested end.
        _map.Load(Grid.File([".....", "...##"]));
        for (int i = 0; i < 40; i++)
        {
            // The last two numbers are the x and y of the final point.
            var path = Flat(_map.FindWay(5, 25, 95, 25));
            Assert.Contains((path[^2], path[^1]), new[] { (60, 0), (80, 0) });
        }
    }

    [Fact]
    public void Map_queries_and_lists()
    {
        Assert.True(_map.JudgeOutMapByPos(0, 0));
        Assert.True(_map.JudgeOutMapByPos(-3.5f, 12));
        var piece = new GameObject("piece");
        _map.MapInfoLst.Add(new MapInfo { ResId = 7, MapRect = new Rect(0, 0, 5.12f, 5.12f) });
        _map.LoadedMapInfoLst.Add(new MapInfo { MapGobj = piece });
        _map.LoadingMapLst.Add(3);
        Assert.Equal(7, _map.FindVec2InMapResId(1, 1));
        // The rectangle ends at 5.12, so x = 6 lies outside and gives -1.
        Assert.Equal(-1, _map.FindVec2InMapResId(6, 1));
        _map.CleanMap();
        // The piece is destroyed only once a frame has run. The variable itself still holds a
        // reference; it is the engine's own comparison that reports a destroyed object as null.
        _scene.Player.RunFrame();
        Assert.True(piece == null);
        Assert.Empty(_map.MapInfoLst);
        Assert.Empty(_map.LoadingMapLst);
        Assert.Same(_map.LoadedMapInfoLst, _map.LoadedMapInfoLst1);
        // -39 / 20 is cut to -1; rounding down would give -2.
        Assert.Equal(-1, _map.ChangeMaskPerUnit(-39));
    }

    [Fact]
    public void Scripts_load_a_map_and_query_it()
    {
        using var log = new LogCapture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.Start();
        Assert.True(lua.DoString("function SetMapBytes(bytes) MapBytes = bytes end"));
        using (var set = lua.GetFunction("SetMapBytes")!) set.Call(Grid.File(["....", "..#.", "...."], refSceneId: 5));
        // The ref arguments of GetFarest come back as extra return values after the result.
        // Booleans go through tostring because Lua cannot concatenate them.
        Assert.True(lua.DoString("""
            local map = Velstra.LuaHelper.GetMapManager()
            map:Load(MapBytes)
            local way = map:FindWay(5, 5, 65, 45)
            local parts = {}
            for _, p in ipairs(way) do parts[#parts + 1] = p.x .. ',' .. p.y end
            Way = table.concat(parts, ' ')
            local ok, fx, fy = map:GetFarest(5, 25, 75, 25, 0, 0)
            Farest = tostring(ok) .. ' ' .. fx .. ' ' .. fy
            Summary = map.refSceneId .. ' ' .. map:HasBlock(5, 25, 75, 25) .. ' ' .. map:GetMask(1, 2) .. ' ' .. tostring(map.mapLoaded)
            """), string.Join("\n", log.Errors));
        Assert.Equal("0,0 60,0 60,40", lua["Way"]);
        // Row 1 is blocked at column 2, so the last free cell is column 1, with its corner at (20,
        // 20).
        Assert.Equal("true 20 20", lua["Farest"]);
        // HasBlock reaches the script as the number 1, not as a boolean, and GetMask(1, 2) is the
        // wall.
        Assert.Equal("5 1 0 true", lua["Summary"]);
    }
}
