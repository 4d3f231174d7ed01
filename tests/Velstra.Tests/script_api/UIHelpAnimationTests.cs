/*
 * Checks the particle, animator and clip helpers of UIHelp by calling them straight from C# on a
 * prepared scene. AnimatedScene supplies an effect tree with two active particle systems and an
 * inactive one, Smoke, plus a Hero with an animator and a bundle of clips. Much of what is pinned
 * down is whether a helper reaches inactive objects, which differs from one helper to the next.
 * Each test gets a new scene and player.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.script_api;

[Collection(ProcessStateCollection.Name)]
public sealed class UIHelpAnimationTests : IDisposable
{
    readonly HeadlessPlayer _player = new();
    readonly AnimatedScene _scene = new();

    public void Dispose()
    {
        _scene.Dispose();
        _player.Dispose();
    }

    [Fact]
    public void Loop_and_speed_reach_the_whole_subtree_and_the_length_only_its_active_part()
    {
        // The animator is added so that the speed call has one to reach besides the particle
        // systems.
        _scene.Fx.AddComponent<Animator>();
        UIHelp.SetParticleLoop(_scene.Fx, false);
        UIHelp.SetParticleSpeed(_scene.Fx, 2f);
        // Smoke is inactive and still receives both settings, whereas the length of 3 below leaves
        // it out.
        Assert.All([_scene.Root, _scene.Spark, _scene.Smoke], ps => Assert.Equal((false, 2f), (ps.main.loop, ps.main.simulationSpeed)));
        Assert.Equal(2f, _scene.Fx.GetComponent<Animator>()!.speed);
        Assert.Equal(3f, UIHelp.GetParticleSystemLength(_scene.Fx));
        Assert.Equal(3f, UIHelp.GetParticleSystemLength(_scene.Fx.transform));

        // A negative speed is clamped to 0, for particle systems and animator alike.
        UIHelp.SetParticleSpeed(_scene.Fx, -1f);
        Assert.Equal(0f, _scene.Smoke.main.simulationSpeed);
        Assert.Equal(0f, _scene.Fx.GetComponent<Animator>()!.speed);
    }

    [Fact]
    public void Play_state_is_0_after_Stop_and_1_while_PlayParticle_false_has_paused()
    {
        _player.RunFrame();
        Assert.Equal(1, UIHelp.GetParticlePlayState(_scene.Fx));        // played on awake
        // Passing false pauses and does not stop, and a paused system still reports state 1.
        UIHelp.PlayParticle(_scene.Fx, false);
        Assert.True(_scene.Root.isPaused && _scene.Spark.isPaused);
        Assert.Equal(1, UIHelp.GetParticlePlayState(_scene.Fx));
        _scene.Root.Stop();
        Assert.Equal(0, UIHelp.GetParticlePlayState(_scene.Fx));
        UIHelp.PlayParticle(_scene.Fx, true);
        Assert.True(_scene.Root.isPlaying && _scene.Spark.isPlaying);
        Assert.True(_scene.Smoke.isStopped);                              // inactive: not part of it

        _scene.Smoke.gameObject.SetActive(true);                          // woken, it plays on awake
        _scene.Smoke.gameObject.SetActive(false);
        // Each system is stopped without its children, so that Smoke remains as the only one that
        // can make the state 1.
        _scene.Root.Stop(withChildren: false);
        _scene.Spark.Stop(withChildren: false);
        Assert.Equal(1, UIHelp.GetParticlePlayState(_scene.Fx));        // the inactive child still counts
    }

    [Fact]
    public void SetCacheState_switches_the_animators_when_there_is_no_legacy_animation()
    {
        var inner = new GameObject("inner");
        inner.transform.SetParent(_scene.Hero.transform);
        var second = inner.AddComponent<Animator>();
        // The second animator sits on an inactive object, so it is switched only if the search
        // includes inactive children.
        inner.SetActive(false);

        // True means cached, so it disables the animators and false enables them. The return value
        // tells whether there was anything to switch.
        Assert.True(UIHelp.SetCacheState(_scene.Hero, true));
        Assert.False(_scene.Animator.enabled || second.enabled);
        Assert.True(UIHelp.SetCacheState(_scene.Hero, false));
        Assert.True(_scene.Animator.enabled && second.enabled);

        // One legacy Animation anywhere below Hero changes the choice: it is switched in place of
        // the animators.
        var legacy = inner.AddComponent<Engine.Animation>();
        Assert.True(UIHelp.SetCacheState(_scene.Hero, true));
        Assert.False(legacy.enabled);
        Assert.True(_scene.Animator.enabled);                             // animators are left alone then

        Assert.False(UIHelp.SetCacheState(_scene.Fx, true));             // nothing to switch
        Assert.False(UIHelp.SetAnimatorActive(_scene.Fx, false));
    }

    [Fact]
    public void GetClipLength_reads_the_controllers_clips_from_the_bundle()
    {
        Assert.Equal(_scene.Bundle.LoadAsset<AnimationClip>("idle")!.length, UIHelp.GetClipLength(_scene.Animator, "idle"));
        Assert.Equal(0.5f, UIHelp.GetClipLength(_scene.Animator, "run"));
        // Clip names are matched with case, so "Run" misses the clip "run" and gives 0, as do an
        // empty name, null and an animator without a controller.
        Assert.Equal(0f, UIHelp.GetClipLength(_scene.Animator, "Run"));
        Assert.Equal(0f, UIHelp.GetClipLength(_scene.Animator, ""));
        Assert.Equal(0f, UIHelp.GetClipLength(_scene.Animator, null));
        Assert.Equal(0f, UIHelp.GetClipLength(_scene.Fx.AddComponent<Animator>(), "idle"));
    }

    [Fact]
    public void A_destroyed_object_gives_the_missing_results()
    {
        // The references are kept in locals before the objects die, because the helpers must
        // accept a destroyed object. The calls without a result only have to return without
        // throwing.
        var fx = _scene.Fx;
        var animator = _scene.Animator;
        Object.DestroyImmediate(_scene.Hero);
        Object.DestroyImmediate(fx);
        UIHelp.SetParticleSpeed(fx, 1f);
        UIHelp.SetParticleLoop(fx, true);
        UIHelp.PlayParticle(fx, true);
        UIHelp.SetParticleScale(fx, 1f, 1f, 1f);
        Assert.Equal((0, 0f, 0f), (UIHelp.GetParticlePlayState(fx), UIHelp.GetParticleSystemLength(fx), UIHelp.GetClipLength(animator, "idle")));
        Assert.False(UIHelp.SetCacheState(_scene.Hero, true) || UIHelp.SetAnimationActive(fx, true) || UIHelp.SetAnimatorActive(fx, true));
    }
}
