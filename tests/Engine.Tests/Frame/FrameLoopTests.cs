/*
 * Covers the frame loop itself: phase order, hooks, the clock, polled operations and survival of
 * failing callbacks. A PlayerFixture creates the player, whose loop becomes the current one, and
 * steps virtual time by a fixed amount, which makes frame counts and times exact. Probes and hooks
 * write to the fixture's log, and Take returns the lines for comparison. Hooks and the input
 * source are set through static members, so tests hand them to the fixture or restore them.
 */
namespace Engine.Tests.Frame;

public class FrameLoopTests
{
    sealed class PhaseProbe : ScriptBehaviour
    {
        public List<string>? log;

        protected override void Start() => log!.Add("Start");
        protected override void Update() => log!.Add("Update");
        protected override void LateUpdate() => log!.Add("LateUpdate");
    }

    sealed class RecordingRenderer(List<string> log) : IRenderer
    {
        public void Render() => log.Add("Render");
    }

    [Fact]
    public void One_frame_runs_the_phases_in_order_with_hooks_after_each()
    {
        using var fx = new PlayerFixture();
        List<string> log = fx.log;
        foreach (FramePhase phase in Enum.GetValues<FramePhase>())
            fx.Own(FrameLoop.AddHook(phase, () => log.Add("hook:" + phase)));
        fx.player.loop.renderer = new RecordingRenderer(log);
        // The log can be set after AddComponent because Start is not called until the next frame
        // runs.
        new GameObject("probe").AddComponent<PhaseProbe>().log = log;

        fx.RunFrame();
        // A hook follows its phase's own work. Phases without a probe or renderer line still run
        // their hooks.
        Assert.Equal(new[]
        {
            "hook:Time", "hook:Input", "hook:EventDispatch", "Start", "hook:Start", "Update", "hook:Update",
            "hook:Coroutines", "LateUpdate", "hook:LateUpdate", "Render", "hook:Render", "hook:EndOfFrame", "hook:Cleanup",
        }, fx.Take());
    }

    [Fact]
    public void A_failing_hook_is_logged_and_a_removed_hook_stops()
    {
        using var fx = new PlayerFixture();
        using var logs = fx.Own(new LogCapture(allThreads: true));
        int runs = 0;
        fx.Own(FrameLoop.AddHook(FramePhase.Update, () => throw new InvalidOperationException("hook")));
        // Registered after the failing hook on the same phase, so it also shows that an exception
        // does not keep later hooks from running.
        IDisposable counting = FrameLoop.AddHook(FramePhase.Update, () => runs++);
        fx.RunFrames(2);
        counting.Dispose();
        fx.RunFrame();
        Assert.Equal(2, runs);
        // The failing hook stays registered and is logged in each of the three frames, while the
        // removed one ran in two.
        Assert.Equal(3, logs.Messages.Count(m => m.Type == LogType.Exception));
    }

    sealed class BrokenInput : IInputSource
    {
        public void ReadFrame(InputFrame frame) => throw new IOException("device gone");
    }

    [Fact]
    public void A_failing_input_source_is_logged_and_the_frame_goes_on()
    {
        using var fx = new PlayerFixture();
        using var logs = fx.Own(new LogCapture());
        IInputSource? previous = Engine.Input.source;
        Engine.Input.source = new BrokenInput();
        try
        {
            new GameObject("probe").AddComponent<PhaseProbe>().log = fx.log;
            fx.RunFrame();
        }
        finally { Engine.Input.source = previous; }
        Assert.Equal(new[] { "Start", "Update", "LateUpdate" }, fx.Take());
        Assert.Contains(logs.Messages, m => m.Type == LogType.Exception && m.Text.Contains("device gone"));
    }

    [Fact]
    public void Time_advances_by_the_step_scaled_and_clamped_while_unscaled_time_runs_on()
    {
        using var fx = new PlayerFixture(step: 0.1);
        fx.RunFrames(3);
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(0.3f, Time.time, 5);
        Assert.Equal(0.1f, Time.deltaTime, 5);

        Time.timeScale = 0.5f;
        fx.RunFrame();
        // The step of 0.1 times the scale of 0.5 gives 0.05 of game time, while the unscaled step
        // stays 0.1.
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);

        // A long stall adds at most maximumDeltaTime of game time.
        Time.timeScale = 1f;
        fx.player.step = 2.0;
        fx.RunFrame();
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        // Three steps of 0.1, one more at half scale and one of 2.0 make 2.4. The clamp applies to
        // game time and not to this clock.
        Assert.Equal(2.4f, Time.unscaledTime, 4);
        Assert.Equal(2.4f, Time.realtimeSinceStartup, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }

    [Fact]
    public void A_new_player_starts_a_fresh_world()
    {
        // The first player is disposed before the second is created, since the world is shared by
        // the process. The object, time scale and frames left behind must not carry over.
        using (var first = new PlayerFixture())
        {
            new GameObject("old");
            Time.timeScale = 0.25f;
            first.RunFrames(5);
        }
        using var fx = new PlayerFixture();
        Assert.Null(GameObject.Find("old"));
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.Same(fx.player.loop, FrameLoop.Current);
    }

    [Fact]
    public void RunUntil_reports_whether_the_condition_held_within_the_timeout()
    {
        using var fx = new PlayerFixture(step: 0.1);
        Assert.True(fx.player.RunUntil(() => Time.frameCount == 5, 1f));
        Assert.Equal(5, Time.frameCount);
        // Paused game time still times out: the timeout is clock time.
        Time.timeScale = 0f;
        Assert.False(fx.player.RunUntil(() => Time.time > 10f, 2f));
        // The timeout of 2 seconds at 0.1 a frame allows 20 more frames after frame 5.
        Assert.Equal(25, Time.frameCount);
    }

    [Fact]
    public void Tracked_operations_are_polled_once_per_frame_until_done()
    {
        using var fx = new PlayerFixture();
        var op = new CountdownOperation(3);
        int completedAt = 0;
        op.completed += _ => completedAt = Time.frameCount;
        fx.player.loop.Track(op);
        // Tracking the same operation again must not add a second poll per frame, or it would
        // complete in frame 2 instead of 3.
        fx.player.loop.Track(op);
        fx.RunFrames(5);
        Assert.Equal(3, op.polls);
        Assert.Equal(3, completedAt);
    }

    sealed class CountdownOperation(int needed) : AsyncOperation
    {
        public int polls;

        protected internal override void Poll()
        {
            // The equality test makes Complete run on one poll only, even if polling went on.
            if (++polls == needed) Complete();
        }
    }
}
