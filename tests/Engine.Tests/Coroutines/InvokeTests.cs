/*
 * Checks delayed and repeated calls by method name, which run on game time and are tested at each
 * frame. The fixture steps 0.1 seconds a frame, so a call fires in the first frame at or after its
 * due time, and Timer records when.
 */
using Engine.Tests.Frame;

namespace Engine.Tests.Coroutines;

public class InvokeTests
{
    sealed class Timer : ScriptBehaviour
    {
        public readonly List<float> ticks = new();
        public int once;

        /// <summary>
        /// Private and called by name only, so renaming it or Once means changing the strings in
        /// the tests. Rounding removes float noise from the summed steps.
        /// </summary>
        void Tick() => ticks.Add(MathF.Round(Time.time, 3));

        void Once() => once++;
    }

    [Fact]
    public void InvokeRepeating_fires_at_its_start_then_every_period_until_cancelled()
    {
        using var fx = new PlayerFixture(step: 0.1);
        var timer = new GameObject("t").AddComponent<Timer>();
        timer.InvokeRepeating("Tick", 0.5f, 0.25f);
        timer.Invoke("Once", 0.3f);
        Assert.True(timer.IsInvoking("Tick"));
        fx.RunFrames(10);
        // Due times are 0.5, 0.75 and 1.0, and the second waits for the frame at 0.8. The next due
        // time counts from the last due time, not from the late call, or the third would come at
        // 1.1.
        Assert.Equal(new[] { 0.5f, 0.8f, 1.0f }, timer.ticks);
        Assert.Equal(1, timer.once);
        Assert.False(timer.IsInvoking("Once"));

        timer.CancelInvoke("Tick");
        Assert.False(timer.IsInvoking());
        fx.RunFrames(10);
        Assert.Equal(3, timer.ticks.Count);
    }

    [Fact]
    public void Invokes_pause_with_game_time_and_end_with_their_behaviour()
    {
        using var fx = new PlayerFixture(step: 0.1);
        var timer = new GameObject("t").AddComponent<Timer>();
        timer.InvokeRepeating("Tick", 0.1f, 0.1f);
        fx.RunFrames(2);
        Time.timeScale = 0f;
        fx.RunFrames(5);
        Assert.Equal(2, timer.ticks.Count);
        Time.timeScale = 1f;
        fx.RunFrame();
        Assert.Equal(3, timer.ticks.Count);

        Object.Destroy(timer.gameObject);
        fx.RunFrames(3);
        // Destroy is deferred to the end of the next frame, so one more tick arrives before the
        // calls end.
        Assert.Equal(4, timer.ticks.Count);
    }

    [Fact]
    public void Invoking_a_missing_method_is_logged_and_a_bad_rate_refused()
    {
        using var fx = new PlayerFixture();
        using var logs = new LogCapture(allThreads: true);
        var timer = new GameObject("t").AddComponent<Timer>();
        timer.Invoke("Missing", 0f);
        // The name is looked up when Invoke is called, so the error appears without a frame being
        // run.
        Assert.Contains(logs.Errors, e => e.Contains("Timer.Missing"));
        Assert.False(timer.IsInvoking());
        Assert.Throws<ArgumentOutOfRangeException>(() => timer.InvokeRepeating("Tick", 0f, 0f));
    }
}
