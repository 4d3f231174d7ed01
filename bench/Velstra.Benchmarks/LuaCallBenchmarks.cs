using BenchmarkDotNet.Attributes;
using Engine;
using Velstra.Benchmarks.LuaBindings;
using Velstra.Lua;
using OurFunction = Velstra.Lua.Functions.LuaFunction;

[assembly: LuaExport(typeof(Velstra.Benchmarks.LuaCallTarget))]

namespace Velstra.Benchmarks;

/// <summary>What the scripts call in the Lua call benchmarks.</summary>
public sealed class LuaCallTarget
{
    public float Value { get; set; } = 1.5f;

    public static float Add3(float a, float b, float c) => a + b + c;

    public static Vector3 Echo(Vector3 v) => v;
}

/// <summary>
/// Calls across the Lua boundary, each beside NLua doing the same calls. Script loops make
/// <see cref="CallsPerLoop"/> calls per invocation, so the reported time and allocation are per call.
/// Each benchmark process loads only one of the two runtimes: both export the Lua C API under the same names and
/// LuaJIT is loaded with global symbols, which would take over NLua's own internal calls.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    const int CallsPerLoop = 1000;

    LuaState? _lua, _classic;
    OurFunction _classicStaticLoop = null!, _classicVectorLoop = null!;
    OurFunction _ourStaticLoop = null!, _ourPropertyLoop = null!, _ourVectorLoop = null!, _ourMix = null!;
    NLua.Lua? _nlua;
    NLua.LuaFunction _nluaStaticLoop = null!, _nluaPropertyLoop = null!, _nluaVectorLoop = null!, _nluaMix = null!;

    [GlobalSetup(Targets = [nameof(StaticMethod_Velstra), nameof(PropertyGet_Velstra), nameof(Vector3InOut_Velstra), nameof(CachedFunction_Velstra)])]
    public void SetupVelstra()
    {
        var lua = _lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        Run(lua.DoString($$"""
            local T = Velstra.Benchmarks.LuaCallTarget
            local Add3, Echo = T.Add3, T.Echo
            Target = T.New()
            function StaticLoop() for i = 1, {{CallsPerLoop}} do Add3(1, 2, 3) end end
            function PropertyLoop() local t = Target for i = 1, {{CallsPerLoop}} do local v = t.Value end end
            function VectorLoop() local v = Engine.Vector3.New(1, 2, 3) for i = 1, {{CallsPerLoop}} do v = Echo(v) end end
            function Mix(a, b, c) return a * b + c end
            """));
        _ourStaticLoop = lua.GetFunction("StaticLoop")!;
        _ourPropertyLoop = lua.GetFunction("PropertyLoop")!;
        _ourVectorLoop = lua.GetFunction("VectorLoop")!;
        _ourMix = lua.GetFunction("Mix")!;
    }

    // the same static calls on the classic C API path, the baseline of the FFI path
    [GlobalSetup(Targets = [nameof(StaticMethod_Velstra_ClassicPath), nameof(Vector3InOut_Velstra_ClassicPath)])]
    public void SetupClassic()
    {
        var lua = _classic = new LuaState(new LuaStateOptions { FastCalls = false });
        LuaBinder.Bind(lua);
        lua.Start();
        Run(lua.DoString($$"""
            local Add3, Echo = Velstra.Benchmarks.LuaCallTarget.Add3, Velstra.Benchmarks.LuaCallTarget.Echo
            function StaticLoop() for i = 1, {{CallsPerLoop}} do Add3(1, 2, 3) end end
            function VectorLoop() local v = Engine.Vector3.New(1, 2, 3) for i = 1, {{CallsPerLoop}} do v = Echo(v) end end
            """));
        _classicStaticLoop = lua.GetFunction("StaticLoop")!;
        _classicVectorLoop = lua.GetFunction("VectorLoop")!;
    }

    [GlobalSetup(Targets = [nameof(StaticMethod_NLua), nameof(PropertyGet_NLua), nameof(Vector3InOut_NLua), nameof(CachedFunction_NLua)])]
    public void SetupNLua()
    {
        var nlua = _nlua = new NLua.Lua();
        nlua.RegisterFunction("Add3", typeof(LuaCallTarget).GetMethod(nameof(LuaCallTarget.Add3)));
        nlua.RegisterFunction("Echo", typeof(LuaCallTarget).GetMethod(nameof(LuaCallTarget.Echo)));
        nlua["Target"] = new LuaCallTarget();
        nlua["Start"] = new Vector3(1, 2, 3);
        nlua.DoString($$"""
            function StaticLoop() for i = 1, {{CallsPerLoop}} do Add3(1, 2, 3) end end
            function PropertyLoop() local t = Target for i = 1, {{CallsPerLoop}} do local v = t.Value end end
            function VectorLoop() local v = Start for i = 1, {{CallsPerLoop}} do v = Echo(v) end end
            function Mix(a, b, c) return a * b + c end
            """);
        _nluaStaticLoop = nlua.GetFunction("StaticLoop");
        _nluaPropertyLoop = nlua.GetFunction("PropertyLoop");
        _nluaVectorLoop = nlua.GetFunction("VectorLoop");
        _nluaMix = nlua.GetFunction("Mix");
    }

    static void Run(bool ok)
    {
        if (!ok) throw new InvalidOperationException("benchmark script failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _classic?.Dispose();
        _nlua?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("static method, three floats")]
    public bool StaticMethod_Velstra() => _ourStaticLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("static method, three floats")]
    public bool StaticMethod_Velstra_ClassicPath() => _classicStaticLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("static method, three floats")]
    public object[] StaticMethod_NLua() => _nluaStaticLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("instance property get")]
    public bool PropertyGet_Velstra() => _ourPropertyLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("instance property get")]
    public object[] PropertyGet_NLua() => _nluaPropertyLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Vector3 in and out")]
    public bool Vector3InOut_Velstra() => _ourVectorLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Vector3 in and out")]
    public bool Vector3InOut_Velstra_ClassicPath() => _classicVectorLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop), BenchmarkCategory("Vector3 in and out")]
    public object[] Vector3InOut_NLua() => _nluaVectorLoop.Call();

    [Benchmark, BenchmarkCategory("cached Lua function from C#, three floats in, one out")]
    public float CachedFunction_Velstra() => _ourMix.Invoke<float, float, float, float>(1f, 2f, 3f);

    [Benchmark, BenchmarkCategory("cached Lua function from C#, three floats in, one out")]
    public object CachedFunction_NLua() => _nluaMix.Call(1f, 2f, 3f)[0];
}
