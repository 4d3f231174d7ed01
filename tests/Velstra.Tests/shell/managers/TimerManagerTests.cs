/*
 * Checks how TimerManager keeps its list of TimerInfo records and calls their targets. Some tests
 * call Run directly to get a single pass without any frames, while the last lets the scene's
 * player advance time so that the manager's own timer fires. Stopping a record only makes passes
 * skip it, whereas removal marks it and the next pass drops it from the list.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.managers;

[Collection(ProcessStateCollection.Name)]
public sealed class TimerManagerTests : IDisposable
{
    sealed class Counter : ITimerBehaviour
    {
        public int Calls;
        public void TimerUpdate() => Calls++;
    }

    readonly ShellScene _scene = new();
    readonly TimerManager _timer;

    /// <summary>
    /// Attached as a real component, so that the frame-driven test gets the engine's usual
    /// start-up.
    /// </summary>
    public TimerManagerTests() => _timer = _scene.GameManagerObject.AddComponent<TimerManager>();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_run_calls_live_users_and_drops_removed_ones_afterwards()
    {
        var live = new TimerInfo("live", new Counter());
        var stopped = new TimerInfo("stopped", new Counter());
        var removed = new TimerInfo("removed", new Counter());
        // live is passed twice, but the tick of 1 and the final list show that it is kept once.
        foreach (var info in new[] { live, stopped, removed, live }) _timer.AddTimerEvent(info);
        _timer.StopTimerEvent(stopped);
        _timer.RemoveTimerEvent(removed);

        _timer.Run();

        Assert.Equal(1, live.tick);
        Assert.Equal(1, ((Counter)live.target).Calls);
        Assert.Equal(0, stopped.tick);
        Assert.Equal(0, ((Counter)removed.target).Calls);
        Assert.Equal([live, stopped], _timer.objects);
    }

    [Fact]
    public void Resume_clears_a_pending_removal_only_for_listed_records()
    {
        var info = new TimerInfo("t", new Counter());
        var stranger = new TimerInfo("s", new Counter());
        _timer.AddTimerEvent(info);
        _timer.RemoveTimerEvent(info);
        _timer.ResumeTimerEvent(info);
        // The stranger was never added, so removing it doesn't even set its delete flag.
        _timer.RemoveTimerEvent(stranger);
        _timer.Run();
        Assert.Equal([info], _timer.objects);
        Assert.False(stranger.delete);
    }

    [Fact]
    public void Resume_lets_a_stopped_user_run_again()
    {
        var info = new TimerInfo("t", new Counter());
        _timer.AddTimerEvent(info);
        _timer.StopTimerEvent(info);
        // This pass skips the stopped record, so the final tick of 1 comes from the second pass
        // alone.
        _timer.Run();
        _timer.ResumeTimerEvent(info);
        _timer.Run();
        Assert.Equal(1, info.tick);
    }

    [Fact]
    public void Started_timer_runs_at_once_and_then_every_interval_until_stopped()
    {
        var info = new TimerInfo("t", new Counter());
        _timer.AddTimerEvent(info);
        _scene.Player.RunFrames(1);
        Assert.Equal(1f, _timer.Interval);
        Assert.Equal(1, info.tick);

        _scene.Player.RunUntil(() => Time.time >= 2.5f, 10f);
        // One run at the start and one after each full second give three by 2.5 seconds.
        Assert.Equal(3, info.tick);

        _timer.StopTimer();
        _scene.Player.RunUntil(() => Time.time >= 4.5f, 10f);
        // Had the timer gone on, two more runs would have come by 4.5 seconds.
        Assert.Equal(3, info.tick);
    }
}
