using Engine;

namespace Velstra;

/// <summary>
/// The walkability grid of the current map and its spatial queries: A* paths over a ring of 16 buckets, line tests,
/// the farthest and first walkable points along a line, and random walkable cells. Positions of the line queries are
/// map pixels (20 per cell). The direction set, its costs and the heuristic are fixed by <see cref="Create"/>.
/// The search runs on its own copy of the grid with a border of blocked cells around it, so that a neighbour is one
/// addition away and never needs a bounds test: 4-byte cell states, and walkability as one bit per cell. A search
/// puts back the cells it touched when it ends, so the next starts on a clean grid at the cost of the cells touched,
/// and allocates nothing but its result. Main thread only.
/// </summary>
public sealed partial class AStar
{
    public const int COST_HORZ = 5;
    public const int COST_VERT = 5;
    public const int COST_DEG45 = 7;
    public const int MAX_OPEN_LIST = 16;

    /// <summary>The most cells a grid may have: any path cost on it must fit a cell's cost field.</summary>
    public const int MaxCells = AStarCell.MaxG / COST_DEG45;

    const uint MaskJump = 1u << ((int)MaskType.MASK_JUMP - 1);
    const uint MaskPathNot = 1u << ((int)MaskType.MASK_PATH_NOT - 1);
    const int Unit = AppConst.MaskPerUnit;

    static readonly DirType[] s_span8 =
        [DirType.Top_Left, DirType.Top, DirType.Top_Right, DirType.Left, DirType.Right, DirType.Bottom_Left, DirType.Bottom, DirType.Bottom_Right];
    static readonly DirType[] s_span4 = [DirType.Top, DirType.Left, DirType.Right, DirType.Bottom];
    static readonly int[] s_cost8 = [COST_DEG45, COST_VERT, COST_DEG45, COST_HORZ, COST_HORZ, COST_DEG45, COST_VERT, COST_DEG45];
    static readonly int[] s_cost4 = [COST_VERT, COST_HORZ, COST_HORZ, COST_VERT];

    int _width;
    int _height;
    readonly int _start = 0;
    int _rwid;
    public int _count;
    uint[] _mask = [];
    readonly DirType[] _link_span8 = s_span8;
    readonly DirType[] _link_span4 = s_span4;
    DirType[] _link_span = s_span4;
    int _last_pass_id = -1;

    // The search's bordered grid: cell (x, y) sits at x + 1 + (y + 1) × _pw; which cells a step may enter, without
    // and with the cells to avoid.
    AStarCell[] _buf = [];
    AStarIds _touched = new();
    AStarCellBits _walkable = new();
    AStarCellBits _walkableAvoiding = new();
    int _pw;
    ulong _rowDivisor;

    // Fixed at Create: each direction's step, its offset in the bordered grid and its cost, and the heuristic's mode.
    AStarStep[] _steps = [];
    int[] _costs = s_cost4;
    bool _eightDir;

    // The open list. With the consistent heuristic every live cell in a bucket has the same total, so the rule that
    // puts a cell in front of a first one of an equal total makes each bucket a stack. A cell reached again more
    // cheaply is entered anew in a lower bucket and closed before its old entry comes up, which is then passed over.
    readonly AStarIds[] _open = CreateBuckets();
    readonly System.Random _random;

    public AStar() : this(new System.Random()) { }

    internal AStar(System.Random random)
    {
        _random = random;
        ClearOpenList();
    }

    public int Width => _width;

    public int Height => _height;

    /// <summary>Id of the last walkable cell the most recent line test entered, −1 if none.</summary>
    public int LastPassId => _last_pass_id;

    /// <summary>Sizes the grid in the direction mode of <see cref="AppConst.IsCheck8Dir"/>.</summary>
    public void Create(int width, int height) => Create(width, height, AppConst.IsCheck8Dir);

    /// <summary>Sizes the grid for searches in eight or four directions; every cell starts clean and not walkable until its mask is added.</summary>
    public void Create(int width, int height, bool eightDirections)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        int count = checked(width * height);
        if (count > MaxCells) throw new ArgumentOutOfRangeException(nameof(width), $"a grid of {width} × {height} is over the limit of {MaxCells} cells");
        int bordered = checked((width + 2) * (height + 2));
        if (_mask.Length < count) _mask = new uint[count];
        if (_buf.Length < bordered) _buf = new AStarCell[bordered];
        _width = width;
        _height = height;
        _rwid = width;
        _count = count;
        Array.Clear(_mask, 0, count);
        Array.Clear(_buf, 0, bordered);
        _walkable.Reset(bordered);
        _walkableAvoiding.Reset(bordered);
        _pw = width + 2;
        _rowDivisor = ulong.MaxValue / (uint)_pw + 1;
        _eightDir = eightDirections;
        _link_span = _eightDir ? _link_span8 : _link_span4;
        _costs = _eightDir ? s_cost8 : s_cost4;
        _steps = new AStarStep[_link_span.Length];
        for (int i = 0; i < _link_span.Length; i++)
        {
            var (dx, dy) = Step(_link_span[i]);
            _steps[i] = new AStarStep(dx + dy * _pw, _costs[i], dx, dy);
        }
        _touched.Clear();
        ClearOpenList();
    }

    public void AddMask(int id, uint mask)
    {
        _mask[CheckedId(id)] = mask;
        int row = id / _width, bordered = BorderedId(id - row * _width, row);
        _walkable.Set(bordered, mask != 0);
        _walkableAvoiding.Set(bordered, mask != 0 && (mask & MaskPathNot) == 0);
    }

    public uint GetMask(int id) => _mask[CheckedId(id)];

    /// <summary>The mask at (x, y); 0 for any cell outside the grid, a column beyond the row's ends included.</summary>
    public uint Passable(int x, int y) =>
        (uint)x < (uint)_width && (uint)y < (uint)_height ? _mask[x + _start + y * _rwid] : 0;

    public bool CheckBlock(int x, int y) => Passable(x, y) == 0;

    /// <summary>The heuristic in the current direction mode.</summary>
    public static int GetDistance(int x0, int y0, int x1, int y1) => Distance(AppConst.IsCheck8Dir, x0, y0, x1, y1);

    static int Distance(bool eightDir, int x0, int y0, int x1, int y1) =>
        eightDir ? EightDirections.Distance(x0 - x1, y0 - y1) : FourDirections.Distance(x0 - x1, y0 - y1);

    /// <summary>The neighbour's id in that direction, or −1 when it would leave the grid.</summary>
    public int GetDirID(DirType dir, int x, int y)
    {
        var (dx, dy) = Step(dir);
        int nx = x + dx, ny = y + dy;
        return (uint)nx < (uint)_width && (uint)ny < (uint)_height ? nx + _start + ny * _rwid : -1;
    }

    /// <summary>Cost of the step at position <paramref name="i"/> of the direction list.</summary>
    public int GetCost(int i) => _costs[i];

    /// <summary>Forgets the search state: the open list empties; the cells are clean already, each search cleans up after itself.</summary>
    public void CleanBuf() => ClearOpenList();

    int CheckedId(int id) =>
        (uint)id < (uint)_count ? id : throw new ArgumentOutOfRangeException(nameof(id), id, $"cell id outside the {_count} cells of the grid");

    static (int dx, int dy) Step(DirType dir) =>
        ((dir & DirType.Left) != 0 ? -1 : (dir & DirType.Right) != 0 ? 1 : 0,
         (dir & DirType.Top) != 0 ? 1 : (dir & DirType.Bottom) != 0 ? -1 : 0);

    void ClearOpenList()
    {
        for (int i = 0; i < _open.Length; i++) _open[i].Clear();
    }

    static AStarIds[] CreateBuckets()
    {
        var buckets = new AStarIds[MAX_OPEN_LIST];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new AStarIds();
        return buckets;
    }

    // Puts back what the last search wrote, so the next one starts on clean cells at the cost of the cells touched.
    void CleanTouched()
    {
        var cells = _buf;
        foreach (int id in _touched.AsSpan()) cells[id].Clean();
        _touched.Clear();
    }

    /// <summary>Every cell clean, as a brand-new grid: for checking that the per-search clean-up gives the same results.</summary>
    internal void CleanEveryCell()
    {
        Array.Clear(_buf, 0, (_width + 2) * (_height + 2));
        _touched.Clear();
        ClearOpenList();
    }
}
