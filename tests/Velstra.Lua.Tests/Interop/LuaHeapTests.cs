/*
 * Tests the memory limit of a Lua state and the byte count of the heap beneath it. Two tests drive
 * a state limited to 64 MiB through scripts that ask for more. The third works on a bare LuaHeap
 * through the native API and compares its Used figure with the runtime's own count after each
 * step.
 */
using System.Text;
using Velstra.Lua.Interop;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Tests.Interop;

public sealed class LuaHeapTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly LuaState _lua = new(new LuaStateOptions { HeapLimit = 64L << 20 });

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Appending #t makes each string different. Lua keeps one copy of equal strings, so without it
    /// the table would hold the same megabyte again and again and the limit would not be reached.
    /// </summary>
    const string Grow = "local t = {} while true do t[#t + 1] = string.rep('x', 1e6) .. #t end";

    [Fact]
    public void Growing_past_the_limit_is_a_catchable_not_enough_memory_error_and_the_state_goes_on()
    {
        Assert.True(_lua.DoString($"Ok, Err = pcall(function() {Grow} end)"));
        Assert.Equal((false, "not enough memory"), ((bool)_lua["Ok"]!, (string)_lua["Err"]!));

        // Uncaught, it reaches the error log like any script error, and the next call runs.
        Assert.False(_lua.DoString(Grow, "@game/hungry.lua"));
        Assert.Contains("not enough memory", Assert.Single(_log.Errors));
        // Collects what the failed chunk left behind before asking for another megabyte.
        Assert.True(_lua.DoString("collectgarbage() Done = #string.rep('y', 1e6)"));
        Assert.Equal(1e6, _lua["Done"]);
    }

    [Fact]
    public void The_limit_can_be_raised_between_calls()
    {
        // 100,000,000 bytes exceed the limit of 67,108,864, so this one request is refused.
        Assert.True(_lua.DoString("Ok = pcall(string.rep, 'x', 100e6)"));
        Assert.Equal(false, _lua["Ok"]);

        // Zero lifts the limit rather than forbidding all memory: the same request now succeeds.
        _lua.HeapLimit = 0;

        Assert.True(_lua.DoString("Ok = pcall(string.rep, 'x', 100e6)"));
        Assert.Equal(true, _lua["Ok"]);
    }

    [Fact]
    public unsafe void The_heap_counts_what_the_runtime_counts_through_growth_across_block_sizes_and_collection()
    {
        using var heap = new LuaHeap(1L << 30);
        IntPtr L = heap.NewState();
        try
        {
            // The runtime reports whole kibibytes and the remaining bytes separately: 3 and 100
            // mean 3 * 1024 + 100 = 3172.
            long Counted() => lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
            Assert.Equal(Counted(), heap.Used);
            luaL_openlibs(L);
            // a table grown one slot at a time moves from small blocks to large ones; the strings are both
            foreach (var chunk in new[] { "T = {} for i = 1, 20000 do T[i] = i end", "S = string.rep('x', 100) .. string.rep('y', 1e6)", "T, S = nil collectgarbage()" })
            {
                byte[] code = Encoding.UTF8.GetBytes(chunk);
                // Both buffers stay pinned while native code reads them. The code is passed with
                // its length; the name must end in a zero byte, which C# places after a u8
                // literal.
                fixed (byte* c = code)
                fixed (byte* name = "=heap"u8)
                {
                    Assert.Equal(LUA_OK, luaL_loadbuffer(L, c, (nuint)code.Length, name));
                    Assert.Equal(LUA_OK, lua_pcall(L, 0, 0, 0));
                }
                // Compared after each chunk, so growth, large strings and the final collection
                // must each leave the two counts equal.
                Assert.Equal(Counted(), heap.Used);
            }
        }
        finally
        {
            heap.Release(L);
            // The heap is disposed after this block, so it still exists while closing the state
            // gives memory back.
            lua_close(L);
        }
    }
}
