/*
 * Tests the Lua state from the C# side: the modules it opens, error logging, function and table
 * handles, and the release of those handles. Scripts set globals through DoString, and the tests
 * read them back directly or through Eval. A failing script does not throw into C#; it shows as
 * false or null together with a captured log entry. Handles given up on other threads wait in a
 * queue until DrainReleased runs.
 */
using Velstra.Lua.Functions;

namespace Velstra.Lua.Tests;

public sealed class LuaStateTests : IDisposable
{
    /// <summary>
    /// Must stay above the state: field initializers run in this order, and the warnings about
    /// missing modules are logged while the state is being constructed.
    /// </summary>
    readonly LogCapture _log = new();
    readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    object? Eval(string expression)
    {
        // Goes through a global because DoString reports just success or failure. The assignment
        // keeps the first value of an expression that yields several.
        Assert.True(_lua.DoString("__result = " + expression), string.Join("\n", _log.Errors));
        return _lua["__result"];
    }

    [Fact]
    public void Debian_modules_open_and_work()
    {
        Assert.Equal("[1,2,3]", Eval("require('cjson').encode({1, 2, 3})"));
        Assert.Equal(true, Eval("require('cjson.safe').decode('{') == nil"));
        // lpeg returns the position after the match: "ab" twice covers characters 1 to 4, so the
        // answer is 5.
        Assert.Equal(5.0, Eval("require('lpeg').match(lpeg.P('ab')^1, 'ababx')"));
        // 12 is 1100 and 6 is 0110 in binary; they share 0100, which is 4.
        Assert.Equal(4.0, Eval("require('bit').band(12, 6)"));
        Assert.Equal(true, Eval("type(require('socket.core').gettime()) == 'number'"));
        // The list does not follow first use: cjson was required first above and stands fourth.
        Assert.Equal(["lpeg", "bit", "socket.core", "cjson", "cjson.safe"], _lua.OpenedModules);
    }

    [Fact]
    public void Bit_is_the_runtimes_own_library_with_its_64_bit_operations()
    {
        Assert.Equal(true, Eval("bit == require('bit') and tostring(bit.band):find('builtin') ~= nil"));
        // The low 16 bits of 0x123456789 are 0x6789, which is 26505. The ULL suffix shows that the
        // result stayed a 64-bit integer and did not become a Lua number.
        Assert.Equal("26505ULL", Eval("tostring(bit.band(0x123456789ULL, 0xffff))"));
        Assert.Equal("ffffffff", Eval("bit.tohex(-1)"));
    }

    [Fact]
    public void Each_missing_module_warns_once_by_name_and_the_state_still_works()
    {
        // The quotes belong to the search text, so a name matches as a whole and not as part of a
        // longer one. These modules have to be absent where the test runs.
        foreach (var name in new[] { "'pb'", "'sproto.core'", "'protobuf.c'" })
            Assert.Single(_log.Warnings, w => w.Contains(name));
        Assert.Equal(3, _log.Warnings.Count);
        Assert.Equal(3.0, Eval("1 + 2"));
    }

    [Fact]
    public void Lua_51_features_scripts_rely_on_work()
    {
        Assert.Equal(6.0, Eval("select('#', unpack({1, 2, 3, 4, 5, 6}))"));
        // setfenv swaps the table in which f looks up its globals, so answer is found there.
        Assert.Equal(42.0, Eval("(function() local f = function() return answer end setfenv(f, {answer = 42}) return f() end)()"));
        // module creates the global table shapes and makes it the chunk's environment, so area
        // becomes a field of it.
        Assert.True(_lua.DoString("module('shapes', package.seeall) function area(w, h) return w * h end"));
        Assert.Equal(12.0, Eval("shapes.area(3, 4)"));
    }

    [Fact]
    public void A_script_error_is_logged_with_its_traceback_and_the_call_reports_failure()
    {
        // The leading "=" tells Lua to use the rest of the chunk name as it stands, which gives
        // "broken:1:" in the message.
        Assert.False(_lua.DoString("local function inner() error('boom') end inner()", "=broken"));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("broken:1: boom", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("inner", error);
        Assert.Equal(2.0, Eval("1 + 1"));
    }

    [Fact]
    public void A_chunk_that_does_not_compile_is_logged()
    {
        Assert.False(_lua.DoString("local = 1", "=bad"));
        Assert.Contains("bad:1:", Assert.Single(_log.Errors));
    }

    [Fact]
    public void Functions_are_found_through_metamethods_and_a_failing_lookup_gives_null()
    {
        // Greet exists just in Base, so it is reached through __index; looking up anything in
        // Broken raises an error inside the lookup itself.
        Assert.True(_lua.DoString("""
            local Base = { Greet = function(name) return 'hi ' .. name end }
            Panel = setmetatable({}, { __index = Base })
            Broken = setmetatable({}, { __index = function() error('no members here') end })
            """));
        using var greet = _lua.GetFunction("Panel.Greet");
        Assert.Equal("hi you", greet?.Invoke<string, string>("you"));
        Assert.Null(_lua.GetFunction("Broken.Anything"));
        Assert.Contains("no members here", Assert.Single(_log.Errors));
        // Greet is a function and has no fields, so going one step further ends in null too.
        Assert.Null(_lua.GetFunction("Panel.Greet.Deeper"));
    }

    [Fact]
    public void Functions_are_called_with_typed_and_untyped_arguments()
    {
        Assert.True(_lua.DoString("Calc = {} function Calc.Mix(a, b, c) return a * b + c end function Calc.Both(s) return s .. '!', #s end"));
        using var mix = _lua.GetFunction("Calc.Mix")!;
        Assert.Equal(7f, mix.Invoke<float, float, float, float>(2f, 3f, 1f));
        using var both = _lua.GetFunction("Calc.Both")!;
        // The untyped call returns all results as an array; the length arrives as a double, like
        // other Lua numbers.
        Assert.Equal(new object?[] { "hey!", 3.0 }, both.Invoke("hey"));
        Assert.Null(_lua.GetFunction("Calc.Missing"));
        // Filtered by "Calc" because the log already holds the warnings about missing modules.
        Assert.Contains("Calc.Missing", Assert.Single(_log.Warnings, w => w.Contains("Calc")));
    }

    [Fact]
    public void A_failing_function_call_returns_null_and_logs()
    {
        Assert.True(_lua.DoString("function Fails() error('nope') end"));
        using var fails = _lua.GetFunction("Fails")!;
        Assert.Null(fails.Invoke());
        Assert.False(fails.Call<int>(1));
        // One entry for each of the two failed calls, the untyped and the typed one.
        Assert.Equal(2, _log.Errors.Count);
    }

    [Fact]
    public void Handles_released_on_another_thread_are_freed_on_the_main_thread()
    {
        Assert.True(_lua.DoString("function F() end"));
        var handles = Enumerable.Range(0, 5).Select(_ => _lua.GetFunction("F")!).ToList();
        // The numbers are noted before the handles are disposed, to be compared with the one
        // handed out after the drain.
        var references = handles.Select(h => h.Reference).ToHashSet();
        var releaser = new Thread(() => handles.ForEach(h => h.Dispose()));
        releaser.Start();
        releaser.Join();
        // Disposing on the other thread has just queued the five references; the drain on this
        // thread empties the queue.
        Assert.Equal(5, _lua.PendingReleases);
        _lua.DrainReleased();
        Assert.Equal(0, _lua.PendingReleases);
        // freed references are handed out again
        using var again = _lua.GetFunction("F")!;
        Assert.Contains(again.Reference, references);
    }

    [Fact]
    public void Handles_dropped_without_dispose_are_released_through_the_queue()
    {
        Assert.True(_lua.DoString("function F() end"));
        // A separate method, so that no local or temporary in this frame keeps a handle alive
        // during the collection.
        DropHandles(_lua, 10);
        GC.Collect();
        // The collection merely makes the finalizers due; the queue can be counted once they have
        // run.
        GC.WaitForPendingFinalizers();
        Assert.Equal(10, _lua.PendingReleases);
        _lua.DrainReleased();
        Assert.Equal(0, _lua.PendingReleases);
    }

    static void DropHandles(LuaState lua, int count)
    {
        for (int i = 0; i < count; i++) lua.GetFunction("F");
    }

    [Fact]
    public void Tables_are_read_and_written_raw()
    {
        Assert.True(_lua.DoString("Config = { name = 'x', list = { 10, 20 } }"));
        using var config = _lua.GetTable("Config")!;
        Assert.Equal("x", config["name"]);
        // Stored as an int and read back as 3.0, since Lua numbers come back as double.
        config["count"] = 3;
        Assert.Equal(3.0, Eval("Config.count"));
        // A nested table arrives as a handle of its own and needs its own disposal.
        using var list = (LuaTable)config["list"]!;
        Assert.Equal(new object?[] { 10.0, 20.0 }, list.ToArray());
    }
}
