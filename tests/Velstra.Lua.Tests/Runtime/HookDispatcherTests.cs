namespace Velstra.Lua.Tests.Runtime;

/// <summary>
/// The state's one debug hook with two users at once. Alone in the process: with other states running on other
/// threads (each with LuaJIT's process-wide profiler and its signal) the watchdog's interrupt was seen to miss.
/// A hook changed off the main thread while the line hook runs was seen to stop every hook for good, a few times
/// in a hundred calls: so several calls.
/// </summary>
[Collection(HookCollection.Name)]
public sealed class HookDispatcherTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly LuaState _lua = new(new LuaStateOptions { CallTimeLimit = TimeSpan.FromMilliseconds(100) });

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_watchdog_and_a_line_hook_share_the_one_hook_and_no_hook_is_set_without_either()
    {
        Assert.False(_lua.Hooks.IsSet);
        Assert.True(_lua.RunWithCore("Lines = 0 local core = ... core.hooks.line = function() Lines = Lines + 1 end"u8, "=test"));
        _lua.Hooks.LineMask = Velstra.Lua.Interop.LuaNative.LUA_MASKLINE;
        const int calls = 20;
        for (int call = 0; call < calls; call++)
        {
            // bounded, so a watchdog that never fires fails the test instead of hanging it
            Assert.False(_lua.DoString("local function spin() local t = os.clock() while os.clock() - t < 5 do end Ended = true end\njit.off(spin)\nspin()", "@game/loop.lua"));
            Assert.Null(_lua["Ended"]);
        }
        Assert.Equal(calls, _log.Errors.Count);
        Assert.All(_log.Errors, error => Assert.Contains("ran longer than its time limit", error));
        Assert.True(_lua.DoString("Before = Lines\nlocal x = 1\nlocal y = 2\nAfter = Lines"));
        Assert.True((double)_lua["After"]! - (double)_lua["Before"]! >= 2, "the line hook went on after the watchdog's interrupt");
        _lua.Hooks.LineMask = 0;
        // the watchdog may have armed once more as the last interrupted call ended: the next instruction disarms
        Assert.True(_lua.DoString("local x = 1"));
        Assert.False(_lua.Hooks.IsSet);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HookCollection
{
    public const string Name = "one hooked state";
}
