using Engine;
using Object = Engine.Object;

namespace Velstra;

/// <summary>
/// The scripts' door to the current map (registered as "MapManager"): loads map files into its path finder, answers
/// path and line queries in map pixels (20 per mask cell, 100 per world unit) and keeps the map's properties and
/// piece lists. Main thread only.
/// </summary>
public class MapManager : Manager
{
    /// <summary>The map file's first word: the bytes "map\0".</summary>
    public const uint TOKEN = 7364973;
    public const int pixelsPerUnit = 100;

    /// <summary>Largest grid a map file may declare (width × height).</summary>
    public static int MaxMaskCells = 4096 * 4096;

    public bool mapLoaded;

    readonly MapFileFields _file = new();

    public int MasksWidth { get => _file.MasksWidth; set => _file.MasksWidth = value; }
    public int MasksHeight { get => _file.MasksHeight; set => _file.MasksHeight = value; }
    public int SplitMapsWidth { get => _file.SplitMapsWidth; set => _file.SplitMapsWidth = value; }
    public int SplitMapsHeight { get => _file.SplitMapsHeight; set => _file.SplitMapsHeight = value; }
    public int MapPixelsWidth { get => _file.MapPixelsWidth; set => _file.MapPixelsWidth = value; }
    public int MapPixelsHeight { get => _file.MapPixelsHeight; set => _file.MapPixelsHeight = value; }
    public int SplitMapSize { get => _file.SplitMapSize; set => _file.SplitMapSize = value; }
    public int refSceneId { get => _file.refSceneId; set => _file.refSceneId = value; }

    float _splitMapHalfOffset;
    float _splitMapOffset;

    public AStar astar { get; set; } = new();

    public List<MapInfo> MapInfoLst { get; } = new();
    public List<MapInfo> LoadedMapInfoLst { get; } = new();
    public List<MapInfo> LoadedMapInfoLst1 => LoadedMapInfoLst;
    public List<int> LoadingMapLst { get; } = new();
    public List<int> DeleteResIdLst { get; } = new();

    /// <summary>The transform of the scene object tagged "SceneContainer", found when the manager starts.</summary>
    public Transform? SceneContainer { get; private set; }

    public Vector2 ScnRectPos { get; set; }

    readonly Rect _mapRect = Rect.zero;
    Rect _screenRect;
    Vector2 _screenRectPos;
    Vector2 _lastJudgedPos;
    Vector2 _lastSearchedPos;

    /// <summary>Start of the component (main thread, before its first Update): finds the scene container.</summary>
    protected override void Start()
    {
        base.Start();
        ScnRectPos = Vector2.zero;
        SceneContainer = GameObject.FindWithTag("SceneContainer")?.transform;
        _screenRect = Rect.zero;
    }

    /// <summary>Loads a map file; a file of another kind changes nothing, a truncated one is an error.</summary>
    public void Load(byte[] data)
    {
        if (!MapFileReader.Read(data, _file, astar, AppConst.IsCheck8Dir)) return;
        _splitMapHalfOffset = SplitMapSize / 100f * 0.5f;
        _splitMapOffset = SplitMapSize / 100f;
        CleanMap();
        mapLoaded = true;
    }

    /// <summary>Loads the text asset's bytes as a map file; <paramref name="sceneID"/> is not used.</summary>
    public void Load(int sceneID, TextAsset txtAsset) => Load(txtAsset.bytes);

    /// <summary>Picture-piece offsets in world units, derived from <see cref="SplitMapSize"/> by the last load.</summary>
    internal (float half, float full) SplitMapOffsets => (_splitMapHalfOffset, _splitMapOffset);

    public void CleanMap()
    {
        LoadingMapLst.Clear();
        foreach (var info in LoadedMapInfoLst)
            if (info.MapGobj != null) Object.Destroy(info.MapGobj);
        LoadedMapInfoLst.Clear();
        MapInfoLst.Clear();
    }

    /// <summary>
    /// A walkable path in map pixels from start to end, smoothed on request, or null. A blocked end is replaced by a
    /// random walkable cell within <paramref name="range"/>, and the way ends there. Otherwise, when the line from the
    /// last but one point to the requested end is blocked, the farthest walkable point toward the end closes the path,
    /// so it never ends inside an obstacle.
    /// </summary>
    public Vector2[]? FindWay(int start_x, int start_y, int end_x, int end_y, int error = 1, int range = 1, bool smooth = true, bool check_not_point = true)
    {
        var end = new Vector2(end_x, end_y);
        int gx = ChangeMaskPerUnit(end_x), gy = ChangeMaskPerUnit(end_y);
        bool replaced = range >= 1 && astar.CheckBlock(gx, gy);
        if (replaced)
        {
            var near = astar.randomPoint(gx, gy, range);
            if (near is null) return null;
            (gx, gy) = (near[0], near[1]);
        }
        List<int>? path = null;
        int loops = 0;
        var result = astar.Search(ChangeMaskPerUnit(start_x), ChangeMaskPerUnit(start_y), gx, gy, check_not_point, error, 0, ref path, ref loops);
        astar.CleanBuf();
        if (path is not null && smooth) path = Floyd.Smooth(path, astar.IsSmoot);
        if (result != Result.Ok || path is null) return null;

        // A point toward the requested end past the replacement cell would send the walker on and back again.
        if (!replaced && path.Count >= 4)
        {
            var beforeLast = new Vector2(path[^4], path[^3]);
            int fx = 0, fy = 0;
            if (astar.HasBlock(beforeLast, end) && astar.GetFarest(beforeLast, end, ref fx, ref fy) && (fx != path[^2] || fy != path[^1]))
            {
                path.Add(fx);
                path.Add(fy);
            }
        }
        var points = new Vector2[path.Count / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(path[2 * i], path[2 * i + 1]);
        return points;
    }

    /// <summary>The mask of the cell, or 0 outside the grid (a column beyond the row's ends included).</summary>
    public uint GetMask(int row, int column) =>
        (uint)column < (uint)MasksWidth && (uint)row < (uint)MasksHeight && row * MasksWidth + column < astar._count
            ? astar.GetMask(row * MasksWidth + column)
            : 0;

    public int HasBlock(int start_x, int start_y, int end_x, int end_y) =>
        astar.HasBlock(new Vector2(start_x, start_y), new Vector2(end_x, end_y)) ? 1 : 0;

    public bool GetFarest(int start_x, int start_y, int end_x, int end_y, ref int fx, ref int fy) =>
        astar.GetFarest(new Vector2(start_x, start_y), new Vector2(end_x, end_y), ref fx, ref fy);

    public bool GetNearest(int start_x, int start_y, int end_x, int end_y, ref int fx, ref int fy, bool jump_path_is_can_way = true) =>
        astar.GetNearest(new Vector2(start_x, start_y), new Vector2(end_x, end_y), ref fx, ref fy, jump_path_is_can_way);

    /// <summary>Map pixels to cells, truncated toward zero.</summary>
    public int ChangeMaskPerUnit(int x) => x / AppConst.MaskPerUnit;

    /// <summary>Whether the world position lies outside the map rectangle, which nothing sets: true for every position.</summary>
    public bool JudgeOutMapByPos(float x, float y)
    {
        _lastJudgedPos = new Vector2(x * pixelsPerUnit, y * pixelsPerUnit);
        return !_mapRect.Contains(_lastJudgedPos);
    }

    /// <summary>Resource id of the first piece of <see cref="MapInfoLst"/> containing the point, or −1.</summary>
    public int FindVec2InMapResId(float x, float y)
    {
        _lastSearchedPos = new Vector2(x, y);
        foreach (var info in MapInfoLst)
            if (info.MapRect.Contains(_lastSearchedPos)) return info.ResId;
        return -1;
    }

    public void SetScreenRect(float x, float y, float w, float h) => _screenRect = new Rect(x, y, w, h);

    public void SetScreenRectPos(float x, float y)
    {
        _screenRectPos = new Vector2(x, y);
        _screenRect.position = _screenRectPos;
    }

    public void CreateSplitMap(int sceId, int resId, string abName, string assetName, string texturePath) { }

    public void DeleteSplitNoInScreen() { }
}
