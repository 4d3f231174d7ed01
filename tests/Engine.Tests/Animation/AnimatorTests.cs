/*
 * Drives an Animator through a controller built in code and reads the result from the hero's x
 * position. The player advances 0.125 s a frame, a binary fraction, so most expected values are
 * exact. The clips cover separate ranges (idle 0 to 10, run 100 to 200, hit fixed at −50), so x
 * shows which state is posed and how far along it is. Calls such as SetBool, Play and CrossFade
 * only show in the pose once a frame has run, which is why the tests alternate calls and frames.
 */
namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    readonly HeadlessPlayer _player = new() { step = 0.125 };
    readonly GameObject _hero = new("hero");
    readonly Animator _animator;

    /// <summary>
    /// Builds three states: idle goes to run while "moving" is set, with a 0.25 s fade, and run
    /// goes back at once when it is cleared. The trigger "hit" leads to the hit state from
    /// anywhere, and hit returns to idle by exit time alone. Idle is added first and no default is
    /// named, so the tests rely on it being the starting state.
    /// </summary>
    public AnimatorTests()
    {
        var controller = new AnimatorController { name = "hero" };
        controller.AddParameter("moving", AnimatorControllerParameterType.Bool);
        controller.AddParameter("hit", AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base Layer");
        var idle = layer.AddState("idle", Clip("idle", 0f, 10f));
        var run = layer.AddState("run", Clip("run", 100f, 200f));
        var hit = layer.AddState("hit", Clip("hit", -50f, -50f));
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "moving");
        var back = run.AddTransition(idle);
        back.duration = 0f;
        back.AddCondition(AnimatorConditionMode.IfNot, 0f, "moving");
        idle.transitions[0].duration = 0.25f;
        layer.AddAnyStateTransition(hit).AddCondition(AnimatorConditionMode.If, 0f, "hit");
        var recover = hit.AddTransition(idle);
        recover.hasExitTime = true;
        // Counted as a fraction of the state's length: half of the one-second clip, or four
        // frames.
        recover.exitTime = 0.5f;
        _animator = _hero.AddComponent<Animator>();
        _animator.runtimeAnimatorController = controller;
    }

    public void Dispose()
    {
        Object.DestroyImmediate(_hero);
        _player.Dispose();
    }

    /// <summary>x from <paramref name="from"/> to <paramref name="to"/> over one second, looping.</summary>
    static AnimationClip Clip(string name, float from, float to)
    {
        // At one second long, normalized time and seconds are the same number, which keeps the
        // expected values easy to derive.
        var clip = new AnimationClip { name = name, wrapMode = WrapMode.Loop };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, from, 1f, to));
        return clip;
    }

    float X => _hero.transform.localPosition.x;

    /// <summary>
    /// Looks at the current state of layer 0. During a cross-fade that is still the state being
    /// left; the target is read with GetNextAnimatorStateInfo.
    /// </summary>
    bool In(string state) => _animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Fact]
    public void Parameters_switch_states_and_a_cross_fade_blends_over_its_duration()
    {
        _player.RunFrame();
        Assert.Equal(0f, X);                      // the default state, posed at its start
        // The first frame only poses the state, so time first moves here: 0.125 s of a 0 to 10
        // ramp is 1.25.
        _player.RunFrame();
        Assert.Equal(1.25f, X);

        _animator.SetBool("moving", true);
        _player.RunFrame();                       // idle at 0.25 s; the fade to run begins
        Assert.True(_animator.IsInTransition(0));
        Assert.Equal(2.5f, X);
        _player.RunFrame();                       // halfway: idle 3.75, run 112.5
        // The fade is 0.125 s into its 0.25 s, a weight of one half: (3.75 + 112.5) / 2 = 58.125.
        Assert.Equal(58.125f, X, 3);
        _player.RunFrame();
        Assert.False(_animator.IsInTransition(0));
        Assert.True(In("run") && In("Base Layer.run"));
        // Run has advanced since the fade began, not since it ended: two frames, 0.25 s, give 125.
        Assert.Equal(125f, X);

        _animator.SetBool("moving", false);
        _player.RunFrame();                       // a transition without duration switches at once
        Assert.True(In("idle"));
        Assert.Equal(0f, X);
    }

    [Fact]
    public void A_trigger_leaves_any_state_once_and_an_exit_time_returns()
    {
        _player.RunFrame();
        _animator.SetTrigger("hit");
        _player.RunFrame();
        Assert.True(In("hit"));
        Assert.False(_animator.GetBool("hit"));   // used up by the transition
        _player.RunFrames(3);
        Assert.True(In("hit"));                   // 0.375 s of its 1 s
        _player.RunFrame();
        Assert.True(In("idle"));                  // exit time 0.5 reached
    }

    [Fact]
    public void Play_and_CrossFade_by_name_and_hash_take_layer_and_time()
    {
        _animator.Play("run", 0, 0.5f);
        _player.RunFrame();
        Assert.Equal(150f, X);                    // posed at the time asked for
        Assert.Equal(0.5f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime);

        // The hash of the full path with layer −1 must find the same state as a plain name with an
        // explicit layer would.
        _animator.Play(Animator.StringToHash("Base Layer.idle"), -1, 0.25f);
        _player.RunFrame();
        Assert.Equal(2.5f, X);

        _animator.CrossFade(Animator.StringToHash("run"), 0.5f, 0, 0.25f);
        _player.RunFrame();
        // On its first frame the target sits at the requested offset of 0.25 and has not advanced
        // yet.
        Assert.Equal(0.25f, _animator.GetNextAnimatorStateInfo(0).normalizedTime);
        _player.RunFrames(4);                     // half of idle's length: 0.5 s
        Assert.True(In("run"));
        // Offset 0.25 plus the four frames of the fade, 0.5 s, is 0.75 of the ramp from 100 to
        // 200.
        Assert.Equal(175f, X);

        // A fade of zero length acts like a plain switch on the next frame.
        _animator.CrossFadeInFixedTime("idle", 0f);
        _player.RunFrame();
        Assert.True(In("idle"));
    }

    [Fact]
    public void Speed_scales_time_a_negative_one_plays_backwards_and_a_disabled_animator_stands_still()
    {
        _animator.Play("idle", 0, 0.5f);
        _player.RunFrame();
        _animator.speed = 2f;
        _player.RunFrame();
        // From 0.5 s, one frame at double speed adds 0.25 s, giving 0.75 s and x 7.5.
        Assert.Equal(7.5f, X);
        _animator.speed = -1f;
        _player.RunFrame();
        // One frame backwards takes 0.125 s off 0.75 s, leaving 0.625 s.
        Assert.Equal(6.25f, X);
        _animator.speed = float.NaN;
        Assert.Equal(0f, _animator.speed);
        // Speed goes back to 1 first, as NaN was stored as 0 and would hold the pose even on an
        // enabled animator.
        _animator.speed = 1f;
        _animator.enabled = false;
        _player.RunFrames(3);
        Assert.Equal(6.25f, X);
    }

    [Fact]
    public void The_pose_of_a_Play_in_Update_is_there_for_LateUpdate_of_the_same_frame()
    {
        var probe = _hero.AddComponent<PlayProbe>();
        _player.RunFrames(2);
        // Play is called in the second frame's Update, so 150 shows that the pose is applied
        // between Update and LateUpdate of that frame.
        Assert.Equal(150f, probe.SeenInLateUpdate);
    }

    [Theory]
    [InlineData("fly")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_states_and_parameters_are_warnings_that_change_nothing(string? state)
    {
        using var log = new LogCapture();
        // Makes idle the current state before the bad calls, so a change caused by them would
        // show.
        _player.RunFrame();
        _animator.Play(state!);
        _animator.CrossFade(state!, 0.1f);
        // "moving" exists but is a bool, and "speed" in the next call is no parameter at all. With
        // the two unknown states that makes four warnings.
        _animator.SetFloat("moving", 1f);
        _animator.SetBool("speed", true);
        _player.RunFrame();
        Assert.True(In("idle"));
        Assert.Equal(4, log.Warnings.Count);
        Assert.False(_animator.GetBool("moving"));
    }

    [Fact]
    public void Without_a_controller_nothing_plays_and_one_warning_says_so()
    {
        using var log = new LogCapture();
        var bare = new GameObject("bare").AddComponent<Animator>();
        bare.Play("idle");
        bare.CrossFade(1, 0.2f);
        // Two calls and a frame all meet the missing controller, yet only one warning may appear.
        _player.RunFrame();
        Assert.False(bare.isInitialized);
        Assert.Equal(0f, bare.GetCurrentAnimatorStateInfo(0).length);
        Assert.Contains("has no controller", Assert.Single(log.Warnings));
        // Dispose destroys only the hero, so this object has to be removed here.
        Object.DestroyImmediate(bare.gameObject);
    }

    sealed class PlayProbe : ScriptBehaviour
    {
        /// <summary>
        /// Starts as NaN, which equals no expected position, so a LateUpdate that never ran would
        /// fail the test.
        /// </summary>
        public float SeenInLateUpdate = float.NaN;

        protected override void Update()
        {
            if (Time.frameCount == 2) GetComponent<Animator>()!.Play("run", 0, 0.5f);
        }

        protected override void LateUpdate() => SeenInLateUpdate = transform.localPosition.x;
    }
}
