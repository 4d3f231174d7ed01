using System.Text;
using Engine;
using Object = Engine.Object;

namespace Velstra.Tests.Fixtures;

/// <summary>
/// Objects for the animation and particle operations: "hero" with an animator playing the controller of a bundle
/// built by the release tools' writer (states idle and run, clips "idle" of 1.5 s and "run" of 0.5 s), and "fx"
/// with a particle system of 2 s, an active child "spark" (3 s) and an inactive child "smoke" (5 s).
/// </summary>
public sealed class AnimatedScene : IDisposable
{
    public readonly AssetBundle Bundle;
    public readonly GameObject Hero = new("hero");
    public readonly Animator Animator;
    public readonly GameObject Fx = new("fx");
    public readonly ParticleSystem Root, Spark, Smoke;

    public AnimatedScene()
    {
        var writer = new AssetBundleWriter($"asset/anim{Guid.NewGuid():N}.rbnd");
        writer.AddClip("asset/hero/idle.anim", Encoding.UTF8.GetBytes("""
            {"wrapMode": "loop", "curves": [{"property": "localPosition.x", "keys": [[0, 0], [1.5, 3]]}]}
            """));
        writer.AddClip("asset/hero/run.anim", Encoding.UTF8.GetBytes("""
            {"wrapMode": "loop", "curves": [{"property": "localPosition.x", "keys": [[0, 10], [0.5, 20]]}]}
            """));
        writer.AddController("asset/hero/hero.controller", Encoding.UTF8.GetBytes("""
            {"layers": [{"name": "Base Layer", "states": [{"name": "idle", "clip": "idle"}, {"name": "run", "clip": "run"}]}]}
            """));
        Bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        Animator = Hero.AddComponent<Animator>();
        Animator.runtimeAnimatorController = Bundle.LoadAsset<AnimatorController>("hero");

        Root = System(Fx, 2f);
        Spark = System(Child("spark"), 3f);
        var smoke = Child("smoke");
        Smoke = System(smoke, 5f);
        smoke.SetActive(false);
    }

    GameObject Child(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Fx.transform);
        return go;
    }

    static ParticleSystem System(GameObject go, float duration)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.duration = duration;
        return ps;
    }

    public void Dispose()
    {
        Object.DestroyImmediate(Hero);
        Object.DestroyImmediate(Fx);
        Bundle.Unload(true);
    }
}
