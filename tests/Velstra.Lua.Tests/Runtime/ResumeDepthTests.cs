/*
 * Checks that coroutines nested without end fail with an ordinary Lua error, and that resume and
 * wrap otherwise behave as scripts expect. Each test runs a script through Eval, which leaves its
 * answer in the global Result. The overflow test uses one state for both its probe and a bounded
 * chain, so depth lost in the first would show in the second.
 */
namespace Velstra.Lua.Tests.Runtime;

public sealed class ResumeDepthTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly LuaState _lua = new();

    public ResumeDepthTests() => _lua.Start();

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Result is a global that outlives the call, so each script must set it or the previous answer
    /// is returned.
    /// </summary>
    object? Eval(string script)
    {
        Assert.True(_lua.DoString(script), string.Join("\n", _log.Errors));
        return _lua["Result"];
    }

    // Unguarded, the first probe ends the process with a segmentation fault some hundred thousand levels down.
    [Theory]
    [InlineData("""
        local function nest() return coroutine.resume(coroutine.create(nest)) end
        local results = { nest() }
        Result = results[#results]
        """)]
    [InlineData("""
        local function nest() return coroutine.wrap(nest)() end
        local ok, err = pcall(nest)
        Result = not ok and err:match("C stack overflow$")
        """)]
    public void Endless_nested_resumes_fail_with_a_catchable_overflow_and_the_depth_is_given_back(string probe)
    {
        // With resume, the deepest level returns false and the message, and each level above puts
        // true in front, so the message is the last result. With wrap the error is rethrown up to
        // the pcall, and the match ignores any position put before it.
        Assert.Equal("C stack overflow", Eval(probe));
        // Every level counted on the way in was given back on the way out: a deep but bounded chain still runs.
        Assert.Equal(150.0, Eval("""
            local function nest(d)
              if d == 150 then return d end
              local ok, v = coroutine.resume(coroutine.create(nest), d + 1)
              assert(ok, v)
              return v
            end
            Result = nest(0)
            """));
    }

    [Fact]
    public void Wrapped_coroutines_keep_their_results_yields_and_error_values()
    {
        Assert.Equal("1 2 3|yes|x.lua:1: boom|table", Eval("""
            local gen = coroutine.wrap(function() for i = 1, 3 do coroutine.yield(i) end end)
            local values = gen() .. " " .. gen() .. " " .. gen()
            local status = coroutine.resume(coroutine.create(function() end)) and "yes" or "no"
            local f = assert(loadstring("error('boom')", "@x.lua"))
            local _, message = pcall(coroutine.wrap(f))
            local _, value = pcall(coroutine.wrap(function() error({}) end))
            Result = values .. "|" .. status .. "|" .. message:match("x%.lua:1: boom") .. "|" .. type(value)
            """));
    }
}
