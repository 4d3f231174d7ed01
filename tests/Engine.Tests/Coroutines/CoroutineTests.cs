/*
 * Pins down when coroutines run within a frame, what they can wait for, and what ends them. A
 * PlayerFixture supplies a fresh world and steps it frame by frame, while a Host behaviour starts
 * the routines and logs entries tagged with the frame number. StartCoroutine runs a routine to its
 * first yield before it returns, so steps taken before the first RunFrame carry frame 0. Many
 * expected counts are therefore one step at the start plus one for each frame run.
 */
using System.Collections;
using Engine.Tests.Frame;

namespace Engine.Tests.Coroutines;

public class CoroutineTests
{
    /// <summary>
    /// Logs a line in each LateUpdate, which marks whether a coroutine step came before or after
    /// that phase.
    /// </summary>
    sealed class Host : ScriptBehaviour
    {
        public readonly List<string> log = new();

        /// <summary>Runs inside the next Update, once.</summary>
        public Action? onUpdate;

        protected override void Update()
        {
            Action? action = onUpdate;
            // Cleared before the call, so the action runs once even if it throws, and may set a
            // new action for the next Update.
            onUpdate = null;
            action?.Invoke();
        }

        protected override void LateUpdate() => log.Add($"late@{Time.frameCount}");

        public void Mark(string what) => log.Add($"{what}@{Time.frameCount}");
    }

    /// <summary>An operation a test completes by hand; counts how often the loop polled it.</summary>
    sealed class ManualOperation : AsyncOperation
    {
        public int polls;
        public bool finishOnNextPoll;

        /// <summary>
        /// Completes from within the poll, as the loop calls it, so the test can tell whether a
        /// waiting coroutine resumes in that same frame.
        /// </summary>
        protected internal override void Poll()
        {
            polls++;
            if (finishOnNextPoll) Complete();
        }
    }

    static Host MakeHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void Runs_to_its_first_yield_at_once_then_resumes_after_update_and_at_the_end_of_frame()
    {
        using var fx = new PlayerFixture();
        Host host = MakeHost();
        IEnumerator Routine()
        {
            host.Mark("begin");
            yield return null;
            host.Mark("after-null");
            yield return new WaitForEndOfFrame();
            host.Mark("end-of-frame");
        }
        host.StartCoroutine(Routine());
        fx.RunFrames(2);
        // The null wait resumes before LateUpdate of frame 1 and the end-of-frame wait after it.
        // The last entry shows that frame 2 has nothing left to resume.
        Assert.Equal(new[] { "begin@0", "after-null@1", "late@1", "end-of-frame@1", "late@2" }, host.log);
    }

    [Fact]
    public void A_coroutine_started_in_update_waits_a_whole_frame_for_null_and_not_for_end_of_frame()
    {
        using var fx = new PlayerFixture();
        Host host = MakeHost();
        IEnumerator NextFrame()
        {
            yield return null;
            host.Mark("null");
        }
        IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            host.Mark("end");
        }
        // Takes the world to frame 1, so the action set next runs in the Update of frame 2.
        fx.RunFrame();
        host.onUpdate = () =>
        {
            host.StartCoroutine(NextFrame());
            host.StartCoroutine(EndOfFrame());
        };
        fx.RunFrames(2);
        // The coroutine phase of frame 2 still follows that Update, yet the null wait must not
        // resume until frame 3. The end-of-frame wait has its moment still ahead in frame 2 and
        // takes it.
        Assert.Equal(new[] { "late@1", "late@2", "end@2", "null@3", "late@3" }, host.log);
    }

    /// <summary>
    /// The frame count is 1 second divided by 0.1 times the scale: 10 frames at 1, 20 at 0.5 and 5
    /// at 2.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 10)]
    [InlineData(0.5f, 20)]
    [InlineData(2.0f, 5)]
    public void WaitForSeconds_follows_scaled_time(float scale, int frames)
    {
        using var fx = new PlayerFixture(step: 0.1);
        Host host = MakeHost();
        bool done = false;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(1f);
            done = true;
        }
        Time.timeScale = scale;
        host.StartCoroutine(Routine());
        // Stopping one frame short proves that the wait does not end early, and the next frame
        // that it does not end late.
        fx.RunFrames(frames - 1);
        Assert.False(done);
        fx.RunFrame();
        Assert.True(done);
    }

    [Fact]
    public void Realtime_waits_run_while_game_time_is_paused()
    {
        using var fx = new PlayerFixture(step: 0.25);
        Host host = MakeHost();
        var resumed = new List<string>();
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.5f);
            resumed.Add("scaled");
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            resumed.Add("real");
        }
        Time.timeScale = 0f;
        host.StartCoroutine(Scaled());
        host.StartCoroutine(Real());
        fx.RunFrames(4);
        // Four frames of 0.25 seconds make 1 second of real time, enough for the 0.5 second
        // realtime wait. Game time stays at 0, so the scaled wait is still pending.
        Assert.Equal(new[] { "real" }, resumed);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0f, Time.time);
        Assert.Equal(1f, Time.unscaledTime);
    }

    [Fact]
    public void Waits_on_an_async_operation_that_the_loop_polls()
    {
        using var fx = new PlayerFixture();
        Host host = MakeHost();
        var op = new ManualOperation();
        int resumedAt = -1;
        IEnumerator Routine()
        {
            yield return op;
            resumedAt = Time.frameCount;
        }
        host.StartCoroutine(Routine());
        fx.RunFrames(3);
        // The test never registers the operation itself: yielding it is enough for the loop to
        // poll it once a frame.
        Assert.Equal(3, op.polls);
        op.finishOnNextPoll = true;
        fx.RunFrame();
        // The poll in frame 4 completes the operation and the coroutine resumes in the same frame,
        // so polling must come before the resume step.
        Assert.Equal(4, resumedAt);
        fx.RunFrame();
        // A completed operation is dropped from polling, so the count stays at 4.
        Assert.Equal(4, op.polls);
    }

    [Fact]
    public void Nested_coroutines_resume_the_outer_one_when_they_finish()
    {
        using var fx = new PlayerFixture();
        Host host = MakeHost();
        IEnumerator Inner(string tag)
        {
            host.Mark(tag + "-in");
            yield return null;
            host.Mark(tag + "-out");
        }
        IEnumerator Immediate()
        {
            host.Mark("immediate");
            yield break;
        }
        IEnumerator Outer()
        {
            // A yielded enumerator runs as part of this coroutine, while the later StartCoroutine
            // call creates a separate one that this one waits for. Both start at once and must
            // hand control back in the frame they finish.
            yield return Inner("enumerator");
            host.Mark("after-enumerator");
            yield return host.StartCoroutine(Inner("coroutine"));
            host.Mark("after-coroutine");
            // An enumerator that ends without yielding costs no frame, so the lines around it
            // share frame 2.
            yield return Immediate();
            host.Mark("after-immediate");
        }
        host.StartCoroutine(Outer());
        fx.RunFrames(3);
        Assert.Equal(new[]
        {
            "enumerator-in@0", "enumerator-out@1", "after-enumerator@1", "coroutine-in@1", "late@1",
            "coroutine-out@2", "after-coroutine@2", "immediate@2", "after-immediate@2", "late@2", "late@3",
        }, host.log);
    }

    [Fact]
    public void Stopping_ends_a_coroutine_and_the_enumerator_it_is_waiting_in()
    {
        using var fx = new PlayerFixture();
        Host host = MakeHost();
        int innerSteps = 0, outerSteps = 0;
        IEnumerator Inner()
        {
            while (true)
            {
                innerSteps++;
                yield return null;
            }
        }
        IEnumerator Outer()
        {
            outerSteps++;
            yield return Inner();
            outerSteps++;
        }
        IEnumerator Ticker()
        {
            while (true) yield return null;
        }
        IEnumerator ticker = Ticker();
        Coroutine outer = host.StartCoroutine(Outer());
        host.StartCoroutine(ticker);
        fx.RunFrames(2);
        host.StopCoroutine(outer);
        fx.RunFrames(2);
        // Inner steps once at the start and once in each of two frames, then no more. The second
        // outer step is not reached, because stopping the outer coroutine does not count as its
        // inner one finishing.
        Assert.Equal((3, 1), (innerSteps, outerSteps));
        // What is left is the ticker. It is then stopped through its enumerator instead of the
        // Coroutine handle.
        Assert.Equal(1, fx.player.loop.Coroutines.Count);
        host.StopCoroutine(ticker);
        Assert.Equal(0, fx.player.loop.Coroutines.Count);
    }

    [Fact]
    public void Deactivation_and_destruction_stop_coroutines_but_disabling_does_not()
    {
        using var fx = new PlayerFixture();
        using var logs = new LogCapture(allThreads: true);
        Host host = MakeHost();
        int ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        host.StartCoroutine(Count());
        host.enabled = false;
        fx.RunFrames(2);
        // One tick at the start and one in each of two frames, although the behaviour is disabled.
        Assert.Equal(3, ticks);

        host.gameObject.SetActive(false);
        fx.RunFrames(2);
        Assert.Equal(3, ticks);
        // Starting on an inactive object logs an error and runs nothing, not even the step up to
        // the first yield.
        host.StartCoroutine(Count());
        Assert.Contains(logs.Errors, e => e.Contains("inactive"));

        host.gameObject.SetActive(true);
        host.StartCoroutine(Count());
        Object.Destroy(host);
        fx.RunFrames(2);
        // Reactivating does not revive the old coroutine. The new one adds a tick at its start and
        // one in the next frame, since Destroy takes effect only at that frame's cleanup: 3 + 1 +
        // 1 = 5.
        Assert.Equal(5, ticks);
        Assert.Equal(0, fx.player.loop.Coroutines.Count);
    }

    [Fact]
    public void StopAllCoroutines_from_inside_a_coroutine_and_an_exception_end_only_their_own()
    {
        using var fx = new PlayerFixture();
        using var logs = new LogCapture(allThreads: true);
        Host host = MakeHost();
        Host other = MakeHost();
        int survivor = 0;
        IEnumerator Survivor()
        {
            while (true)
            {
                survivor++;
                yield return null;
            }
        }
        IEnumerator Quitter()
        {
            yield return null;
            host.StopAllCoroutines();
            yield return null;
            throw new InvalidOperationException("not reached");
        }
        IEnumerator Faulty()
        {
            yield return new WaitUntil(() => Time.frameCount >= 2);
            throw new InvalidOperationException("broken");
        }
        // The order of starts matters: Quitter resumes first in frame 1 and stops the host's
        // Survivor before it can take a second step.
        host.StartCoroutine(Quitter());
        host.StartCoroutine(Survivor());
        other.StartCoroutine(Faulty());
        other.StartCoroutine(Survivor());
        fx.RunFrames(3);
        Assert.Equal(new[] { "InvalidOperationException: broken" },
            logs.Messages.Where(m => m.Type == LogType.Exception).Select(m => m.Text));
        // The host's Survivor steps once, at its start. The other host's steps once at its start
        // and once in each of three frames, unharmed by the exception Faulty throws beside it in
        // frame 2.
        Assert.Equal(1 + 1 + 3, survivor);
    }

    [Fact]
    public void A_stopped_coroutine_releases_what_its_finally_blocks_hold()
    {
        using var fx = new PlayerFixture();
        Host host = MakeHost();
        var released = new List<string>();
        IEnumerator Holding(string name)
        {
            try
            {
                while (true) yield return null;
            }
            finally { released.Add(name); }
        }
        IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                // The routine is still executing when it stops itself, so the rest of the step
                // runs, and its finally block follows once it reaches the next yield.
                host.StopAllCoroutines();
                released.Add("after stop, same step");
                yield return null;
            }
            finally { released.Add("self"); }
        }
        Coroutine stopped = host.StartCoroutine(Holding("stopped"));
        fx.RunFrames(1);
        host.StopCoroutine(stopped);
        // The finally block has run by the time StopCoroutine returns, with no further frame.
        Assert.Equal(["stopped"], released);

        Host doomed = MakeHost();
        doomed.StartCoroutine(Holding("destroyed"));
        host.StartCoroutine(StopsItself());
        Object.Destroy(doomed.gameObject);
        fx.RunFrames(2);
        // "destroyed" comes last because Destroy waits for the cleanup at the end of the frame,
        // after the coroutine phase in which the other routine stopped itself.
        Assert.Equal(["stopped", "after stop, same step", "self", "destroyed"], released);
    }
}
