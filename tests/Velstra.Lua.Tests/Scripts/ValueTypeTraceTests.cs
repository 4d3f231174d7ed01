namespace Velstra.Lua.Tests.Scripts;

/// <summary>
/// The value-type helpers stay compilable however scripts call them: LuaJIT's own trace log (<c>jit.v</c>) shows
/// no abort and no blacklisting after interpreted callers have made them hot and a hot loop then uses them.
/// </summary>
public sealed class ValueTypeTraceTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly LuaState _lua = new();
    readonly string _traceLog = Path.Combine(Path.GetTempPath(), "velstra-jitv-" + Guid.NewGuid().ToString("N") + ".txt");

    public ValueTypeTraceTests() => _lua.Start();

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        File.Delete(_traceLog);
    }

    // jit.v ships with LuaJIT as a plain Lua file; the host's loader finds only game scripts, so it is loaded by hand
    static string JitLibrary(string name) =>
        Directory.GetDirectories("/usr/share", "luajit-2.1*").Select(d => Path.Combine(d, "jit", name)).First(File.Exists);

    [Fact]
    public void Interpreted_then_hot_loops_over_the_value_helpers_log_no_abort_and_no_blacklisting()
    {
        Assert.True(_lua.DoString($$"""
            local function read(path) local f = assert(io.open(path)) local s = f:read("*a") f:close() return s end
            package.preload["jit.vmdef"] = assert(loadstring(read([[{{JitLibrary("vmdef.lua")}}]]), "=jit/vmdef"))
            local verbose = assert(loadstring(read([[{{JitLibrary("v.lua")}}]]), "=jit/v"))()
            verbose.on([[{{_traceLog}}]])
            local V3, V2, Q, C = Engine.Vector3, Engine.Vector2, Engine.Quaternion, Engine.Color
            -- what a game's frame does with values: constructors, operators, members and helpers
            local function step(p, i)
              local v = V3(i, 1, 2) + V3.New(1, 2, 3) * 0.5 - V3.up
              p = V3.Lerp(p, v, 0.25) + Q.Euler(0, 90, 0) * V3.forward
              local d = V3.Distance(p, v) + v.magnitude + V2.Dot(V2(1, i), V2.one * 2)
              local c = C.Lerp(C.red, C.New(0, 0, 1, 1), 0.5) * 0.5
              return p, d + c.b
            end
            local function interpreted(n)
              local p, total = V3.zero, 0
              for i = 1, n do
                local d
                p, d = step(p, i)
                total = total + d
              end
              return total
            end
            jit.off(interpreted)
            local function hot(n)
              local p, total = V3.zero, 0
              for i = 1, n do
                local d
                p, d = step(p, i)
                total = total + d
              end
              return total
            end
            Interpreted = interpreted(20000)
            Hot = hot(20000)
            verbose.off()
            """), string.Join("\n", _log.Errors));
        var log = File.ReadAllText(_traceLog);
        Assert.Equal(_lua["Interpreted"], _lua["Hot"]);
        Assert.DoesNotContain("---", log);
        Assert.DoesNotContain("blacklisted", log);
        Assert.Contains("loop]", log);
    }
}
