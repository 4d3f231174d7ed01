/*
 * Checks the scripts every started state offers: arithmetic on engine value types, and the frame
 * events with their listeners. Values are compared after crossing between Lua and C#, both as
 * globals and as typed arguments and results. The event tests call the global Update and
 * LateUpdate functions directly, so no frame loop is needed.
 */
using Engine;

namespace Velstra.Lua.Tests.Scripts;

public sealed class BaseScriptTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly LuaState _lua = new();

    public BaseScriptTests() => _lua.Start();

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Value_types_have_their_arithmetic_in_scripts()
    {
        Assert.True(_lua.DoString("""
            local V3, Q, C = Engine.Vector3, Engine.Quaternion, Engine.Color
            local v = V3.New(1, 2, 3) + V3(1, 1, 1) * 2 - V3.up
            Sum = v
            Length = V3.New(3, 4, 0).magnitude
            Rotated = Q.Euler(0, 90, 0) * V3.forward
            Equal = V3.New(1, 2, 3) == V3(1, 2, 3)
            Mixed = C.red * 0.5 + C.New(0, 0, 0.5, 0)
            Half = Engine.Vector2.Lerp(Engine.Vector2.zero, Engine.Vector2(2, 4), 0.5)
            """), string.Join("\n", _log.Errors));
        // (1, 2, 3) + (1, 1, 1) * 2 is (3, 4, 5), and taking away up, (0, 1, 0), leaves (3, 3, 5).
        Assert.Equal(new Vector3(3, 3, 5), _lua["Sum"]);
        Assert.Equal(5.0, _lua["Length"]);
        var rotated = (Vector3)_lua["Rotated"]!;
        // A quarter turn about y takes forward to right, but only to within float rounding, hence
        // the tolerance.
        Assert.True(Vector3.Distance(rotated, Vector3.right) < 1e-5f, rotated.ToString());
        Assert.Equal(true, _lua["Equal"]);
        // Scaling a colour scales its alpha too: red * 0.5 is (0.5, 0, 0, 0.5), and the added blue
        // has alpha 0.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), _lua["Mixed"]);
        Assert.Equal(new Vector2(1, 2), _lua["Half"]);
    }

    [Fact]
    public void Value_types_cross_from_CSharp_and_back()
    {
        Assert.True(_lua.DoString("function Up(v) return v + Engine.Vector3.up end function Fade(c) return c * 0.5 end"));
        using var up = _lua.GetFunction("Up")!;
        Assert.Equal(new Vector3(1, 3, 3), up.Invoke<Vector3, Vector3>(new Vector3(1, 2, 3)));
        using var fade = _lua.GetFunction("Fade")!;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), fade.Invoke<Color, Color>(Color.white));
    }

    [Fact]
    public void An_error_in_a_frame_listener_is_logged_and_the_next_frame_runs()
    {
        Assert.True(_lua.DoString("""
            Frames, Late = 0, 0
            UpdateBeat:Add(function(dt) error('listener failed') end)
            UpdateBeat:Add(function(self, dt) self.n = self.n + dt Frames = self.n end, { n = 0 })
            LateUpdateBeat:Add(function() Late = Late + 1 end)
            """));
        using var update = _lua.GetFunction("Update")!;
        using var late = _lua.GetFunction("LateUpdate")!;
        for (int frame = 0; frame < 2; frame++)
        {
            // Call returns true because the dispatch catches and logs the listener's error itself.
            Assert.True(update.Call(0.5f, 0.5f));
            Assert.True(late.Call());
        }
        // The second listener gets its table as self and adds 0.5 in each of two frames, although
        // the listener added before it fails both times.
        Assert.Equal(1.0, _lua["Frames"]);
        Assert.Equal(2.0, _lua["Late"]);
        Assert.Equal(2, _log.Errors.Count);
        Assert.All(_log.Errors, e => Assert.Contains("listener failed", e));
        Assert.All(_log.Errors, e => Assert.Contains("stack traceback:", e));
    }

    [Fact]
    public void Listeners_removed_during_a_dispatch_are_not_called()
    {
        Assert.True(_lua.DoString("""
            Calls = ''
            local function b() Calls = Calls .. 'b' end
            UpdateBeat:Add(function() Calls = Calls .. 'a' UpdateBeat:Remove(b) end)
            UpdateBeat:Add(b)
            Update(0, 0) Update(0, 0)
            """));
        // The first listener removes b before its turn, so b is skipped even in the dispatch
        // already under way. The second Update removes b again, which must do no harm.
        Assert.Equal("aa", _lua["Calls"]);
    }
}
