/*
 * Measures one 1/60 s step of a full particle system and of an array of plain structs. Setup fills
 * both once, and the benchmarks keep advancing that same state, so each call starts where the
 * previous one ended. No player frame is run in between: the particle benchmarks step the system
 * themselves through Advance, and the quads are built only after that step.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Velstra.Benchmarks;

/// <summary>
/// One frame of 10,000 live particles (gravity, colour and size over lifetime): simulated, and simulated and
/// submitted (the squares the window draws), beside a plain loop that moves 10,000 structs by their velocities.
/// Targets: at most 1 ms of simulation per frame and at most 4× the plain loop.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    const int Count = 10_000;
    const float Dt = 1f / 60f;

    struct Moving
    {
        public Vector3 position;
        public Vector3 velocity;
    }

    HeadlessPlayer _player = null!;
    ParticleSystem _system = null!;
    ParticleSystemRenderer _renderer = null!;
    Moving[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        var go = new GameObject("fx");
        // Inactive while the components are added and configured, so the system is activated with
        // its settings complete.
        go.SetActive(false);
        _system = go.AddComponent<ParticleSystem>();
        _renderer = go.AddComponent<ParticleSystemRenderer>();
        var main = _system.main;
        main.maxParticles = Count;
        // At 1/60 s a step, a particle would need 6e10 steps to expire, so the population does not
        // shrink during a run.
        main.startLifetime = 1e9f;
        main.startSpeed = new MinMaxCurve(1f, 3f);
        main.gravityModifier = 0.1f;
        main.useUnscaledTime = true;
        // With emission off, the Emit call below supplies the particles, exactly as many as
        // maxParticles admits.
        _system.emission.enabled = false;
        _system.shape.shapeType = ParticleSystemShapeType.Sphere;
        _system.colorOverLifetime.enabled = true;
        _system.colorOverLifetime.color = new MinMaxGradient(Color.white, Color.red);
        _system.sizeOverLifetime.enabled = true;
        _system.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        go.SetActive(true);
        _system.Emit(Count);
        _system.drivenExternally = true;
        _plain = new Moving[Count];
        // Small mixed velocities: i = 8 gives (1, 3, 2).
        for (int i = 0; i < Count; i++) _plain[i] = new Moving { velocity = new Vector3(i % 7, i % 5, i % 3) };
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop, 10k structs moved")]
    public void PlainLoop()
    {
        Moving[] items = _plain;
        for (int i = 0; i < items.Length; i++)
        {
            // By reference, so the additions land in the array and not in a copy of the struct.
            ref Moving m = ref items[i];
            m.position.x += m.velocity.x * Dt;
            m.position.y += m.velocity.y * Dt;
            m.position.z += m.velocity.z * Dt;
        }
    }

    [Benchmark(Description = "10k particles simulated")]
    public int Simulate()
    {
        _system.Advance(Dt);
        return _system.particleCount;
    }

    [Benchmark(Description = "10k particles simulated and submitted")]
    public int SimulateAndSubmit()
    {
        _system.Advance(Dt);
        _renderer.Quads.Build(_system);
        return _renderer.Quads.Count;
    }
}
