/*
 * Measures per-iteration costs of Lua script loops calling into the engine through the bindings.
 * Setup creates a headless player and one object named "mover", then five Lua states that load the
 * same script but differ in call road, heap limit or warm-up. Each benchmark calls one global
 * function of one state through a handle fetched in advance, so lookup and loading stay out of the
 * timing. The states all move the same mover, and results are meant to be compared within a
 * category.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Velstra.Lua;
using OurFunction = Velstra.Lua.Functions.LuaFunction;
using ShellBinder = Velstra.LuaBindings.LuaBinder;

namespace Velstra.Benchmarks;

/// <summary>
/// What a game's scripts do each frame, through the shell's own bindings: the members games use most, on the fast
/// road beside the classic one, and a pure-Lua vector loop in a fresh state beside the same loop after other
/// loops have made the value helpers hot from interpreted code; and allocation-heavy code on the state's limited
/// heap beside LuaJIT's own allocator, which has no limit. Times are per loop iteration.
/// </summary>
public class GameLoopBenchmarks
{
    /// <summary>
    /// Both the n handed to each Lua loop and the divisor BenchmarkDotNet applies to its time; the
    /// two must stay equal for the results to be per iteration.
    /// </summary>
    const int Iterations = 10_000;

    HeadlessPlayer _player = null!;
    GameObject _mover = null!;
    /// <summary>
    /// The fast, fresh and warm states are built with the same options: fresh has run nothing but
    /// the script's load, and warm has also run Interpreted. Classic differs only in FastCalls, and
    /// unlimited only in HeapLimit.
    /// </summary>
    LuaState _fast = null!, _classic = null!, _fresh = null!, _warm = null!, _unlimited = null!;
    /// <summary>
    /// Each handle belongs to the state it was fetched from, so it is usable only until Cleanup
    /// disposes that state.
    /// </summary>
    OurFunction _fastGame = null!, _classicGame = null!, _unlimitedGame = null!, _fastGet = null!, _classicGet = null!,
        _fastSet = null!, _classicSet = null!, _fastHelper = null!, _classicHelper = null!, _freshVectors = null!,
        _warmVectors = null!, _limitedTables = null!, _unlimitedTables = null!;

    /// <summary>
    /// The functions are globals so that GetFunction can find them, while go, t and the API tables
    /// are locals they capture once at load. Vectors adds (0.5, 1, 1.5) - (0, 1, 0) a pass, so
    /// 10,000 passes from zero end at (5000, 0, 15000). Tables fills 1,024 slots: i = 1 goes to
    /// slot 2, i = 1024 to slot 1, and i = 1025 replaces the table in slot 2, so the later 8,976
    /// passes each turn one table into garbage.
    /// </summary>
    const string Loops = """
        local go = Engine.GameObject.Find("mover")
        local t = go.transform
        local Time, Mathf, UIHelp, V3 = Engine.Time, Engine.Mathf, Velstra.UIHelp, Engine.Vector3
        function Game(n)
          local active = 0
          for i = 1, n do
            local dt = Time.deltaTime
            local x, y, z = UIHelp.GetLocalPosition(t)
            UIHelp.SetLocalPosition(t, Mathf.Lerp(x, 10, dt), y, z)
            local p = t.localPosition
            t.localPosition = p + V3.up * dt
            if go.activeSelf then active = active + 1 end
          end
          return active
        end
        -- the value read and used, as games do; a table kept past the iteration costs one allocation more
        function Get(n) local s = 0 for i = 1, n do local p = t.localPosition s = s + p.x end return s end
        function Set(n) local p = V3.New(1, 2, 3) for i = 1, n do t.localPosition = p end end
        function Helper(n) for i = 1, n do UIHelp.SetLocalPosition(t, i, 2, 3) end end
        function Vectors(n)
          local p, v = V3.zero, V3.New(1, 2, 3)
          for i = 1, n do p = p + v * 0.5 - V3.New(0, 1, 0) end
          return p
        end
        -- a loop the compiler does not run (as one it gave up on) makes the value helpers hot from interpreted code
        function Interpreted(n)
          local p = V3.zero
          for i = 1, n do p = p + V3.New(1, 2, 3) * 0.5 - V3.up end
          return p
        end
        jit.off(Interpreted)
        -- each table kept for a while, so that the collector frees as many blocks as are made
        function Tables(n)
          local keep = {}
          for i = 1, n do keep[i % 1024 + 1] = { i, i } end
          return #keep
        end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        // The mover must exist before the first Shell call, because the script's top lines look it
        // up by name and read its transform.
        _mover = new GameObject("mover");
        _fast = Shell(fastCalls: true);
        _classic = Shell(fastCalls: false);
        _fresh = Shell(fastCalls: true);
        _warm = Shell(fastCalls: true);
        _unlimited = Shell(fastCalls: true, heapLimit: 0);
        // Must run before Vectors is first called in this state. Only Interpreted itself is barred
        // from compilation; the vector helpers it calls may still be compiled, starting from
        // interpreted calls.
        Run(_warm.DoString("Interpreted(20000)"));
        (_fastGame, _classicGame, _unlimitedGame) = (_fast.GetFunction("Game")!, _classic.GetFunction("Game")!, _unlimited.GetFunction("Game")!);
        (_fastGet, _classicGet) = (_fast.GetFunction("Get")!, _classic.GetFunction("Get")!);
        (_fastSet, _classicSet) = (_fast.GetFunction("Set")!, _classic.GetFunction("Set")!);
        (_fastHelper, _classicHelper) = (_fast.GetFunction("Helper")!, _classic.GetFunction("Helper")!);
        (_freshVectors, _warmVectors) = (_fresh.GetFunction("Vectors")!, _warm.GetFunction("Vectors")!);
        (_limitedTables, _unlimitedTables) = (_fast.GetFunction("Tables")!, _unlimited.GetFunction("Tables")!);
    }

    /// <summary>
    /// Builds a state with the script loaded; the caller owns it and Cleanup disposes it. Binding
    /// comes before the script, whose first lines already read the Engine and Velstra tables.
    /// </summary>
    LuaState Shell(bool fastCalls, long heapLimit = LuaStateOptions.DefaultHeapLimit)
    {
        var lua = new LuaState(new LuaStateOptions { FastCalls = fastCalls, HeapLimit = heapLimit });
        ShellBinder.Bind(lua);
        lua.Start();
        Run(lua.DoString(Loops));
        return lua;
    }

    /// <summary>
    /// Turns a false result from a script into an exception, so that setup stops there instead of
    /// going on with functions that were not defined.
    /// </summary>
    static void Run(bool ok)
    {
        if (!ok) throw new InvalidOperationException("benchmark script failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The states go first, while the mover and the player their scripts refer to still exist.
        foreach (var lua in new[] { _fast, _classic, _fresh, _warm, _unlimited }) lua.Dispose();
        Engine.Object.DestroyImmediate(_mover);
        _player.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("game-like loop")]
    public double GameLoop_Fast() => _fastGame.Invoke<int, double>(Iterations);

    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("game-like loop")]
    public double GameLoop_Classic() => _classicGame.Invoke<int, double>(Iterations);

    /// <summary>
    /// Runs on the fast road too, so set beside GameLoop_Fast only the allocator differs.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("game-like loop")]
    public double GameLoop_Fast_LuaJitAllocator() => _unlimitedGame.Invoke<int, double>(Iterations);

    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("t.localPosition get")]
    public bool LocalPositionGet_Fast() => _fastGet.Call(Iterations);

    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("t.localPosition get")]
    public bool LocalPositionGet_Classic() => _classicGet.Call(Iterations);

    /// <summary>
    /// The script builds its vector once before the loop, so the time is that of the assignment and
    /// not of V3.New.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("t.localPosition set")]
    public bool LocalPositionSet_Fast() => _fastSet.Call(Iterations);

    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("t.localPosition set")]
    public bool LocalPositionSet_Classic() => _classicSet.Call(Iterations);

    /// <summary>
    /// Passes three plain numbers, so unlike the property set there is no vector table to read.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("UIHelp.SetLocalPosition")]
    public bool SetLocalPosition_Fast() => _fastHelper.Call(Iterations);

    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("UIHelp.SetLocalPosition")]
    public bool SetLocalPosition_Classic() => _classicHelper.Call(Iterations);

    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("pure-Lua Vector3 loop")]
    public bool VectorLoop_FreshState() => _freshVectors.Call(Iterations);

    /// <summary>
    /// Same function and options as the fresh variant; a difference comes from what Interpreted
    /// left compiled in this state.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("pure-Lua Vector3 loop")]
    public bool VectorLoop_AfterInterpretedLoop() => _warmVectors.Call(Iterations);

    /// <summary>
    /// Uses the fast state, which has the default heap limit.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("two-element tables")]
    public bool Tables_LimitedHeap() => _limitedTables.Call(Iterations);

    [Benchmark(OperationsPerInvoke = Iterations), BenchmarkCategory("two-element tables")]
    public bool Tables_LuaJitAllocator() => _unlimitedTables.Call(Iterations);
}
