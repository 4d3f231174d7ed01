/*
 * Times 1,000 Animator updates against a loop that evaluates the same two curves directly. Setup
 * gives all the animators one shared controller and clip, then runs a frame before anything is
 * measured. Both benchmarks advance by the same fixed step and move the same transforms, so the
 * baseline shows the cost of curve evaluation and position writes alone.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Velstra.Benchmarks;

/// <summary>
/// One frame of 1,000 animators each playing a clip of two curves (x and y of the position); target: at most
/// 0.5 ms. Beside it, a plain loop that evaluates the same curves and writes the positions itself.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    const int Count = 1_000;
    const float Dt = 1f / 60f;

    HeadlessPlayer _player = null!;
    Animator[] _animators = null!;
    Transform[] _transforms = null!;
    AnimationCurve _x = null!, _y = null!;
    float _time;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        _x = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        _y = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 3f), new Keyframe(1f, 0f));
        var clip = new AnimationClip { name = "bob", wrapMode = WrapMode.Loop };
        clip.SetCurve("", "localPosition.x", _x);
        clip.SetCurve("", "localPosition.y", _y);
        var controller = new AnimatorController();
        controller.AddLayer("Base Layer").AddState("bob", clip);
        _animators = new Animator[Count];
        _transforms = new Transform[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("walker " + i);
            _animators[i] = go.AddComponent<Animator>();
            _animators[i].runtimeAnimatorController = controller;
            _transforms[i] = go.transform;
        }
        _player.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop, 2 curves into 1k positions")]
    public void PlainLoop()
    {
        // Wraps at one second, the last key of both curves, to match the looping clip: 0.99 plus
        // 1/60 gives about 0.0067.
        _time = (_time + Dt) % 1f;
        for (int i = 0; i < _transforms.Length; i++)
        {
            Transform t = _transforms[i];
            // The position is read whole and written back once, so z keeps its value.
            Vector3 p = t.localPosition;
            p.x = _x.Evaluate(_time);
            p.y = _y.Evaluate(_time);
            t.localPosition = p;
        }
    }

    [Benchmark(Description = "1k animators, two-curve clips")]
    public void Animators()
    {
        Animator[] animators = _animators;
        // Update is called directly, which keeps the rest of the player's frame out of the time.
        for (int i = 0; i < animators.Length; i++) animators[i].Update(Dt);
    }
}
