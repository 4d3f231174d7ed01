/*
 * Checks that a host call running past CallTimeLimit, 200 ms here, ends with a Lua error while the
 * state stays usable. The tests cover interpreted and compiled loops, scripts that catch the
 * interrupt, scripts that install their own hook, and a late profiler signal. Each test gets its
 * own state, bound and started in the constructor.
 */
using Velstra.Lua.Tests.LuaBindings;

namespace Velstra.Lua.Tests.Runtime;

public sealed class WatchdogTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly LuaState _lua = new(new LuaStateOptions { CallTimeLimit = TimeSpan.FromMilliseconds(200) });

    public WatchdogTests()
    {
        // The loop that calls Calculator.Mix needs these bindings.
        LuaBinder.Bind(_lua);
        _lua.Start();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    // What the runtime interrupts: interpreted code, and compiled loops whatever they call (nothing, a binding on
    // either road, builtins LuaJIT compiles or stitches into its traces). The interrupt lands on any line of the loop.
    [Theory]
    [InlineData("local function spin() local n = 0 while true do n = n + 1 end end\njit.off(spin)\nspin()", "1")]
    [InlineData("local n = 0\nwhile true do\n  n = n + (IsNil(n) and 0 or 1)\nend", "2|3")]
    [InlineData("local n = 0\nwhile true do n = n + 1 end", "2")]
    [InlineData("local t = 0\nwhile true do t = t + os.clock() end", "2")]
    [InlineData("local s\nwhile true do s = string.format('%d', 1) end", "2")]
    [InlineData("local s\nwhile true do s = tostring(1) end", "2")]
    [InlineData("local Mix, x = Velstra.Lua.Tests.Exports.Calculator.Mix, 0\nassert(debug.getinfo(Mix, 'S').source == '=velstra/fast')\nwhile true do x = Mix(x, 0.5, 1) end", "3")]
    public void A_call_that_runs_past_the_limit_fails_at_the_scripts_line_and_the_state_goes_on(string loop, string lines)
    {
        Assert.False(_lua.DoString(loop, "@game/loop.lua"));
        var error = Assert.Single(_log.Errors);
        Assert.Matches($@"^game/loop\.lua:({lines}): script call from the host ran longer than its time limit of 0\.2 s", error);
        Assert.Contains("stack traceback:", error);
        // The same state must run a new script after the interrupt.
        Assert.True(_lua.DoString("Done = 1 + 1"));
        Assert.Equal(2.0, _lua["Done"]);
    }

    [Fact]
    public void A_script_that_catches_the_error_is_interrupted_again_and_short_calls_are_never_touched()
    {
        Assert.True(_lua.DoString("""
            function Stubborn()
              local caught = 0
              while caught < 3 do
                local ok = pcall(function() jit.off(true, true) while true do end end)
                if not ok then caught = caught + 1 end
              end
              return caught
            end
            function Quick(n) local t = 0 for i = 1, n do t = t + i end return t end
            """));
        using var stubborn = _lua.GetFunction("Stubborn")!;
        // Returns 3 only if the limit strikes again after each caught error, all within one host
        // call. The inner loop has no other way out.
        Assert.Equal(3.0, stubborn.Invoke<double>());
        using var quick = _lua.GetFunction("Quick")!;
        // The limit counts for each call, not for their sum; 5050 is 1 + 2 + ... + 100.
        for (int i = 0; i < 2000; i++) Assert.Equal(5050.0, quick.Invoke<int, double>(100));
        Assert.Empty(_log.Errors);
    }

    // A compiled loop that outlasts the limit three times and ends by itself.
    const string CompiledLoopOf600Milliseconds = "local t = os.clock() while os.clock() - t < 0.6 do n = 1 end Ended = true";

    [Fact]
    public void A_script_that_sets_its_own_debug_hook_replaces_the_watchdogs()
    {
        // A state has one debug hook, and the script's own does nothing. With the watchdog's hook
        // replaced, the loop runs to its end and sets Ended.
        Assert.True(_lua.DoString("debug.sethook(function() end, '', 1e9) " + CompiledLoopOf600Milliseconds),
            string.Join("\n", _log.Errors));
        Assert.Equal(true, _lua["Ended"]);
    }

    [Fact]
    public void A_profiler_signal_that_arrives_after_the_watchdog_stopped_does_not_end_the_process()
    {
        // The watchdog must be stopped before the signal is sent. The class's Dispose runs
        // afterwards, so LuaState.Dispose has to bear a second call.
        _lua.Dispose();
        using var kill = System.Diagnostics.Process.Start("kill", ["-PROF", Environment.ProcessId.ToString()]);
        kill.WaitForExit();
        // The default action of SIGPROF ends the process, which would take the whole test run with
        // it. The pause gives the signal time to arrive, so reaching the next line is the real
        // check.
        Thread.Sleep(200);
        Assert.Equal(0, kill.ExitCode);
    }
}
