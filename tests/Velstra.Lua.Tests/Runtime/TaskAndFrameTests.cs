/*
 * Runs scripts under a simulated frame loop and checks tasks, frame events, error logging, handle
 * release and destroyed engine objects. ScriptWorld holds the Lua state, the log and the player;
 * time moves only when a test calls RunFrame or RunFrames, by 0.1 s a frame. A test therefore sets
 * up its script, advances a known number of frames and compares Lua globals or logged errors.
 */
using Engine;

namespace Velstra.Lua.Tests.Runtime;

/// <summary>
/// xUnit runs the classes of one collection one after another. The loop is reached through
/// FrameLoop.Current here, not through a world of the test's own.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class TaskAndFrameTests : IDisposable
{
    readonly ScriptWorld _world = new();

    public void Dispose() => _world.Dispose();

    LuaState Lua => _world.Lua;

    [Fact]
    public void Tasks_wait_seconds_frames_and_operations_under_the_frame_loop_clock()
    {
        var operation = new ManualOperation();
        // The test never polls the operation itself; once it is tracked, the finish flag decides
        // when Poll completes it.
        FrameLoop.Current.Track(operation);
        _world.Run("""
            Steps = {}
            function Begin(op)
              return coroutine.start(function(tag)
                Steps[#Steps + 1] = tag
                coroutine.wait(1)
                Steps[#Steps + 1] = 'waited'
                coroutine.step(2)
                Steps[#Steps + 1] = 'stepped'
                coroutine.www(op)
                Steps[#Steps + 1] = 'loaded'
              end, 'started')
            end
            """);
        using var begin = Lua.GetFunction("Begin")!;
        begin.Call(operation);
        string Steps() => string.Join(",", Lua.GetTable("Steps")!.ToArray());
        // No frame has run yet: coroutine.start runs the body at once up to its first wait and
        // passes 'started' on as tag.
        Assert.Equal("started", Steps());
        // Nine frames make 0.9 s, short of the one-second wait, and two more make 1.1 s. Stopping
        // at 9 and 11 avoids depending on how rounding falls at exactly 1.0 s.
        _world.Player.RunFrames(9);
        Assert.Equal("started", Steps());
        _world.Player.RunFrames(2);
        Assert.Equal("started,waited", Steps());
        _world.Player.RunFrames(2);
        Assert.Equal("started,waited,stepped", Steps());
        _world.Player.RunFrames(5);
        // The task now waits on the operation, so frames alone do not move it while finish is
        // false.
        Assert.Equal("started,waited,stepped", Steps());
        operation.finish = true;
        _world.Player.RunFrames(2);
        Assert.Equal("started,waited,stepped,loaded", Steps());
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void A_stopped_task_never_resumes_and_a_failing_task_is_logged_with_its_traceback()
    {
        _world.Run("""
            Resumed = false
            local t = coroutine.start(function() coroutine.wait(0.5) Resumed = true end)
            coroutine.stop(t)
            coroutine.start(function() coroutine.step() error('task broke') end)
            OutsideOk, OutsideErr = pcall(coroutine.wait, 1)
            """);
        // Ten frames are 1.0 s, well past the 0.5 s the stopped task was waiting for.
        _world.Player.RunFrames(10);
        Assert.Equal(false, Lua["Resumed"]);
        // A single entry also shows that stopping a task logs nothing, and that the error caught
        // by pcall outside a task stays with the script.
        var error = Assert.Single(_world.Log.Errors);
        Assert.Contains("task broke", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("inside a task", (string)Lua["OutsideErr"]!);
    }

    [Fact]
    public void The_driver_calls_the_frame_events_and_an_error_does_not_stop_the_next_frame()
    {
        _world.Run("""
            Updates, Lates, Fixed, Time = 0, 0, 0, 0
            UpdateBeat:Add(function(dt) Updates = Updates + 1 Time = Time + dt if Updates == 1 then error('first frame fails') end end)
            LateUpdateBeat:Add(function() Lates = Lates + 1 end)
            FixedUpdateBeat:Add(function(step) Fixed = Fixed + 1 end)
            """);
        _world.Player.RunFrames(3);
        Assert.Equal(3.0, Lua["Updates"]);
        // The update listener throws in the first frame, so three late updates mean that frame
        // still went on to its later events.
        Assert.Equal(3.0, Lua["Lates"]);
        Assert.Equal(0.3, (double)Lua["Time"]!, 5);
        // Fifteen steps in 0.3 s make a fixed step of 0.02 s, five to a frame.
        Assert.Equal(15.0, Lua["Fixed"]);
        var error = Assert.Single(_world.Log.Errors);
        Assert.Contains("first frame fails", error);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void A_bad_argument_to_a_waiting_helper_points_at_the_scripts_line()
    {
        // DoString succeeds although both tasks fail at their first call, because a task's error
        // is logged and not rethrown to the code that started it.
        Assert.True(Lua.DoString("""
            coroutine.start(function()
              coroutine.wait('soon')
            end)
            coroutine.start(function()
              coroutine.www(42)
            end)
            """, "@game/waits.lua"));
        Assert.Collection(_world.Log.Errors,
            e => Assert.StartsWith("game/waits.lua:2: coroutine.wait needs a number of seconds", e),
            e => Assert.StartsWith("game/waits.lua:5: coroutine.www needs", e));
    }

    [Fact]
    public void Error_objects_that_are_not_strings_keep_their_text_and_traceback_everywhere_they_are_logged()
    {
        _world.Run("""
            local Failure = { __tostring = function(e) return 'Failure: ' .. e.reason end }
            function Throw(reason) error(setmetatable({ reason = reason }, Failure)) end
            UpdateBeat:Add(function() Throw('in a frame event') end)
            coroutine.start(function() coroutine.step() Throw('in a task') end)
            """);
        Assert.False(Lua.DoString("Throw('from the host')"));
        Assert.False(Lua.DoString("error({})"));
        // One frame raises both remaining errors, in the update listener and in the task after its
        // step. A second frame with the listener still attached would log its error again and
        // break the Assert.Single below.
        _world.Player.RunFrame();
        _world.Run("UpdateBeat:Clear()");
        var errors = _world.Log.Errors;
        foreach (var where in new[] { "from the host", "in a frame event", "in a task" })
        {
            var error = Assert.Single(errors, e => e.Contains("Failure: " + where));
            Assert.Contains("stack traceback:", error);
            Assert.Contains("Throw", error);
        }
        // A plain table has no __tostring, so its text is Lua's default, "table: " and an address.
        Assert.Single(errors, e => e.StartsWith("table: ") && e.Contains("stack traceback:"));
    }

    [Fact]
    public void The_driver_frees_handles_released_on_other_threads()
    {
        _world.Run("function F() end");
        var handle = Lua.GetFunction("F")!;
        var releaser = new Thread(handle.Dispose);
        releaser.Start();
        releaser.Join();
        // Dispose on another thread only queues the release; the Join makes sure it is queued
        // before the count is read. The next frame empties the queue.
        Assert.Equal(1, Lua.PendingReleases);
        _world.Player.RunFrame();
        Assert.Equal(0, Lua.PendingReleases);
    }

    [Fact]
    public void A_destroyed_engine_object_reads_as_nil()
    {
        var go = new GameObject("probe");
        _world.Run("function Keep(o) Kept = o return o end");
        using var keep = Lua.GetFunction("Keep")!;
        Assert.Same(go, keep.Invoke<GameObject, GameObject>(go));
        _world.Run("Name, Alive = Kept.name, not IsNil(Kept)");
        Assert.Equal("probe", Lua["Name"]);
        Assert.Equal(true, Lua["Alive"]);
        Engine.Object.DestroyImmediate(go);
        // Kept still refers to the destroyed object, so the script has to ask IsNil. Reading a
        // member raises an error, of which UseOk keeps only pcall's false.
        _world.Run("Dead, Text, UseOk = IsNil(Kept), tostring(Kept), pcall(function() return Kept.name end)");
        Assert.Equal(true, Lua["Dead"]);
        Assert.Equal("null", Lua["Text"]);
        Assert.Equal(false, Lua["UseOk"]);
        Assert.Null(keep.Invoke<GameObject, GameObject>(go));
    }

    sealed class ManualOperation : AsyncOperation
    {
        public bool finish;

        protected override void Poll()
        {
            if (finish) Complete();
        }
    }
}
