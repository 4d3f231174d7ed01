/*
 * Measures calls from Lua into C# and from C# into Lua on three set-ups: this project's runtime
 * with fast calls, the same runtime without them, and NLua. Each setup method prepares one
 * runtime, defines the same Lua loops in it, fetches them as function handles and records their
 * Lua garbage for LuaGarbageColumn. The benchmarks then just invoke those handles. Because a setup
 * names the benchmarks it serves, the fields of the other two stay null in that process.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Velstra.Benchmarks.LuaBindings;
using Velstra.Lua;
using OurFunction = Velstra.Lua.Functions.LuaFunction;

[assembly: LuaExport(typeof(Velstra.Benchmarks.LuaCallTarget), NoLuaCallbacks = ["Place"])]

namespace Velstra.Benchmarks;

/// <summary>What the scripts call in the Lua call benchmarks.</summary>
public sealed class LuaCallTarget
{
    /// <summary>
    /// PropertyLoop reads this through the instance, and Place overwrites it.
    /// </summary>
    public float Value { get; set; } = 1.5f;

    /// <summary>
    /// Does next to no work, so the time of StaticLoop is almost all call overhead.
    /// </summary>
    public static float Add3(float a, float b, float c) => a + b + c;

    /// <summary>
    /// Returning the argument makes a vector cross the boundary in both directions, and lets
    /// VectorLoop feed each result into the next call.
    /// </summary>
    public static Vector3 Echo(Vector3 v) => v;

    /// <summary>A UIHelp-style call: an object and three floats.</summary>
    public static void Place(LuaCallTarget? target, float x, float y, float z)
    {
        // A null target is accepted and ignored. With the script's arguments 1, 2 and 3, Value
        // becomes 6.
        if (target is not null) target.Value = x + y + z;
    }
}

/// <summary>
/// Calls across the Lua boundary, each beside NLua doing the same calls. Script loops make
/// <see cref="CallsPerLoop"/> calls per invocation, so the reported time and allocation are per call.
/// Each benchmark process loads only one of the two runtimes: both export the Lua C API under the same names and
/// LuaJIT is loaded with global symbols, which would take over NLua's own internal calls.
/// </summary>
[MemoryDiagnoser, LuaGarbageColumn]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Used for the loop bounds in the script, the OperationsPerInvoke values and the garbage
    /// division, which must agree for the figures to be per call.
    /// </summary>
    const int CallsPerLoop = 1000;

    /// <summary>
    /// Nullable because a process fills just the one its setup belongs to; Cleanup depends on that.
    /// </summary>
    LuaState? _lua, _classic;
    OurFunction _classicStaticLoop = null!, _classicVectorLoop = null!, _classicPlaceLoop = null!, _classicPropertyLoop = null!;
    OurFunction _ourStaticLoop = null!, _ourPropertyLoop = null!, _ourVectorLoop = null!, _ourPlaceLoop = null!, _ourMix = null!;
    NLua.Lua? _nlua;
    NLua.LuaFunction _nluaStaticLoop = null!, _nluaPropertyLoop = null!, _nluaVectorLoop = null!, _nluaPlaceLoop = null!, _nluaMix = null!;

    // Lua-side garbage of one loop, per call, with the collector stopped; the loops are named as in the scripts
    // below, the benchmarks after them (StaticLoop: StaticMethod_Velstra...)
    const string GarbageScript = """
        function GarbagePerCall(loop, calls)
          loop()
          collectgarbage() collectgarbage('stop')
          local before = collectgarbage('count')
          loop()
          local grown = collectgarbage('count') - before
          collectgarbage('restart')
          return grown * 1024 / calls
        end
        """;

    /// <summary>
    /// The doubled dollar sign makes double braces the interpolation marks, so the call count is
    /// baked into the script text. Target and Start are copied to locals first, which keeps a
    /// global lookup out of every iteration. The called names are globals that the setup has to
    /// define before a loop runs.
    /// </summary>
    static readonly string Loops = $$"""
        {{GarbageScript}}
        function StaticLoop() for i = 1, {{CallsPerLoop}} do Add3(1, 2, 3) end end
        function PlaceLoop() local t = Target for i = 1, {{CallsPerLoop}} do Place(t, 1, 2, 3) end end
        function PropertyLoop() local t = Target for i = 1, {{CallsPerLoop}} do local v = t.Value end end
        function VectorLoop() local v = Start for i = 1, {{CallsPerLoop}} do v = Echo(v) end end
        function Mix(a, b, c) return a * b + c end
        """;

    /// <summary>
    /// These names tie the setup to its benchmarks; a new benchmark on this runtime must be added
    /// here, or its function handle stays null.
    /// </summary>
    [GlobalSetup(Targets = [nameof(StaticMethod_Velstra), nameof(ObjectAndFloats_Velstra), nameof(PropertyGet_Velstra),
        nameof(Vector3InOut_Velstra), nameof(CachedFunction_Velstra)])]
    public void SetupVelstra()
    {
        var lua = _lua = Ours(fastCalls: true);
        _ourStaticLoop = lua.GetFunction("StaticLoop")!;
        _ourPlaceLoop = lua.GetFunction("PlaceLoop")!;
        _ourPropertyLoop = lua.GetFunction("PropertyLoop")!;
        _ourVectorLoop = lua.GetFunction("VectorLoop")!;
        _ourMix = lua.GetFunction("Mix")!;
        // Garbage is measured during setup, so it adds nothing to the timed runs.
        RecordGarbage(lua, "_Velstra");
        // a C# caller's loop: the function is called from the host, as the benchmark does
        using var count = lua.GetFunction("collectgarbage")!;
        // A full collection followed by a stop means the heap count can only grow during the loop,
        // so the difference is what the calls allocated.
        count.Call("collect");
        count.Call("stop");
        double before = count.Invoke<string, double>("count");
        // Mix is called from C# rather than from a Lua loop, so GarbagePerCall cannot measure it
        // and the same steps are done by hand.
        for (int i = 0; i < CallsPerLoop; i++) _ourMix.Invoke<float, float, float, float>(1f, 2f, 3f);
        double grown = count.Invoke<string, double>("count") - before;
        // Without the restart the timed runs would go on with the collector stopped.
        count.Call("restart");
        // Lua counts in KiB, hence the 1024: growth of 2 KiB over 1,000 calls is recorded as 2.05
        // bytes.
        LuaGarbageColumn.Record(nameof(CachedFunction_Velstra), grown * 1024 / CallsPerLoop);
    }

    // the same static calls on the classic C API path, the baseline of the FFI path
    [GlobalSetup(Targets = [nameof(StaticMethod_Velstra_ClassicPath), nameof(ObjectAndFloats_Velstra_ClassicPath),
        nameof(PropertyGet_Velstra_ClassicPath), nameof(Vector3InOut_Velstra_ClassicPath)])]
    public void SetupClassic()
    {
        // Mix is not fetched here, since the C#-to-Lua benchmark has no classic variant.
        var lua = _classic = Ours(fastCalls: false);
        _classicStaticLoop = lua.GetFunction("StaticLoop")!;
        _classicPlaceLoop = lua.GetFunction("PlaceLoop")!;
        _classicVectorLoop = lua.GetFunction("VectorLoop")!;
        _classicPropertyLoop = lua.GetFunction("PropertyLoop")!;
        RecordGarbage(lua, "_Velstra_ClassicPath");
    }

    /// <summary>
    /// Builds a state ready for the loops. The binding comes before the script, which reads the
    /// exported class by its full name and copies its members to short globals; those are the names
    /// that SetupNLua registers, so one Loops text fits both runtimes.
    /// </summary>
    static LuaState Ours(bool fastCalls)
    {
        var lua = new LuaState(new LuaStateOptions { FastCalls = fastCalls });
        LuaBinder.Bind(lua);
        lua.Start();
        Run(lua.DoString("""
            local T = Velstra.Benchmarks.LuaCallTarget
            Add3, Echo, Place, Target, Start = T.Add3, T.Echo, T.Place, T.New(), Engine.Vector3.New(1, 2, 3)
            """ + "\n" + Loops));
        return lua;
    }

    /// <summary>
    /// Runs the four Lua loops through GarbagePerCall, which runs each loop once unmeasured so that
    /// one-time allocations are left out. The results come back through globals.
    /// </summary>
    static void RecordGarbage(LuaState lua, string suffix)
    {
        Run(lua.DoString($"""
            GarbageStatic, GarbagePlace = GarbagePerCall(StaticLoop, {CallsPerLoop}), GarbagePerCall(PlaceLoop, {CallsPerLoop})
            GarbageProperty, GarbageVector = GarbagePerCall(PropertyLoop, {CallsPerLoop}), GarbagePerCall(VectorLoop, {CallsPerLoop})
            """));
        // Prefix plus suffix must spell the benchmark method's name exactly, because the column
        // looks the figure up by that name and shows a dash when it finds none.
        LuaGarbageColumn.Record("StaticMethod" + suffix, (double)lua["GarbageStatic"]!);
        LuaGarbageColumn.Record("ObjectAndFloats" + suffix, (double)lua["GarbagePlace"]!);
        LuaGarbageColumn.Record("PropertyGet" + suffix, (double)lua["GarbageProperty"]!);
        LuaGarbageColumn.Record("Vector3InOut" + suffix, (double)lua["GarbageVector"]!);
    }

    /// <summary>
    /// Repeats the steps of SetupVelstra with NLua's own API, so that both sides run the same loops
    /// and the same garbage measurement.
    /// </summary>
    [GlobalSetup(Targets = [nameof(StaticMethod_NLua), nameof(ObjectAndFloats_NLua), nameof(PropertyGet_NLua),
        nameof(Vector3InOut_NLua), nameof(CachedFunction_NLua)])]
    public void SetupNLua()
    {
        var nlua = _nlua = new NLua.Lua();
        // Registers the static methods as globals directly, with no class table in between.
        nlua.RegisterFunction("Add3", typeof(LuaCallTarget).GetMethod(nameof(LuaCallTarget.Add3)));
        nlua.RegisterFunction("Echo", typeof(LuaCallTarget).GetMethod(nameof(LuaCallTarget.Echo)));
        nlua.RegisterFunction("Place", typeof(LuaCallTarget).GetMethod(nameof(LuaCallTarget.Place)));
        nlua["Target"] = new LuaCallTarget();
        nlua["Start"] = new Vector3(1, 2, 3);
        nlua.DoString(Loops);
        _nluaStaticLoop = nlua.GetFunction("StaticLoop");
        _nluaPlaceLoop = nlua.GetFunction("PlaceLoop");
        _nluaPropertyLoop = nlua.GetFunction("PropertyLoop");
        _nluaVectorLoop = nlua.GetFunction("VectorLoop");
        _nluaMix = nlua.GetFunction("Mix");
        nlua.DoString($"""
            GarbageStatic, GarbagePlace = GarbagePerCall(StaticLoop, {CallsPerLoop}), GarbagePerCall(PlaceLoop, {CallsPerLoop})
            GarbageProperty, GarbageVector = GarbagePerCall(PropertyLoop, {CallsPerLoop}), GarbagePerCall(VectorLoop, {CallsPerLoop})
            """);
        LuaGarbageColumn.Record(nameof(StaticMethod_NLua), (double)nlua["GarbageStatic"]);
        LuaGarbageColumn.Record(nameof(ObjectAndFloats_NLua), (double)nlua["GarbagePlace"]);
        LuaGarbageColumn.Record(nameof(PropertyGet_NLua), (double)nlua["GarbageProperty"]);
        LuaGarbageColumn.Record(nameof(Vector3InOut_NLua), (double)nlua["GarbageVector"]);
        var count = nlua.GetFunction("collectgarbage");
        count.Call("collect");
        count.Call("stop");
        // NLua returns results as an object array, so the count is taken from its first element
        // and converted.
        double before = Convert.ToDouble(count.Call("count")[0]);
        for (int i = 0; i < CallsPerLoop; i++) _nluaMix.Call(1f, 2f, 3f);
        double grown = Convert.ToDouble(count.Call("count")[0]) - before;
        count.Call("restart");
        LuaGarbageColumn.Record(nameof(CachedFunction_NLua), grown * 1024 / CallsPerLoop);
    }

    /// <summary>
    /// Turns a script's false result into an exception, so that setup stops instead of timing
    /// functions that were not defined.
    /// </summary>
    static void Run(bool ok)
    {
        if (!ok) throw new InvalidOperationException("benchmark script failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The null checks skip the runtimes that this process did not create.
        _lua?.Dispose();
        _classic?.Dispose();
        _nlua?.Dispose();
    }

    /// <summary>
    /// One invocation runs the whole loop, so BenchmarkDotNet divides its time and allocation by
    /// 1,000; the single call from C# that starts the loop is spread over all of them.
    /// </summary>
    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("static method, three floats")]
    public bool StaticMethod_Velstra() => _ourStaticLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("static method, three floats")]
    public bool StaticMethod_Velstra_ClassicPath() => _classicStaticLoop.Call();

    /// <summary>
    /// The result array is handed back once per loop, not once per inner call, so it hardly weighs
    /// on the figure.
    /// </summary>
    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("static method, three floats")]
    public object[] StaticMethod_NLua() => _nluaStaticLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("static method, object and three floats")]
    public bool ObjectAndFloats_Velstra() => _ourPlaceLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("static method, object and three floats")]
    public bool ObjectAndFloats_Velstra_ClassicPath() => _classicPlaceLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("static method, object and three floats")]
    public object[] ObjectAndFloats_NLua() => _nluaPlaceLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("instance property get")]
    public bool PropertyGet_Velstra() => _ourPropertyLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("instance property get")]
    public bool PropertyGet_Velstra_ClassicPath() => _classicPropertyLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("instance property get")]
    public object[] PropertyGet_NLua() => _nluaPropertyLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Vector3 in and out")]
    public bool Vector3InOut_Velstra() => _ourVectorLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Vector3 in and out")]
    public bool Vector3InOut_Velstra_ClassicPath() => _classicVectorLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Vector3 in and out")]
    public object[] Vector3InOut_NLua() => _nluaVectorLoop.Call();

    /// <summary>
    /// Here one invocation is one call, so there is no OperationsPerInvoke. Mix(1, 2, 3) gives 1 *
    /// 2 + 3 = 5.
    /// </summary>
    [Benchmark, BenchmarkCategory("cached Lua function from C#, three floats in, one out")]
    public float CachedFunction_Velstra() => _ourMix.Invoke<float, float, float, float>(1f, 2f, 3f);

    /// <summary>
    /// The three floats are boxed into an argument array on each call, so that cost is part of the
    /// reported allocation.
    /// </summary>
    [Benchmark, BenchmarkCategory("cached Lua function from C#, three floats in, one out")]
    public object CachedFunction_NLua() => _nluaMix.Call(1f, 2f, 3f)[0];
}
