using BenchmarkDotNet.Attributes;
using Engine;

namespace Velstra.Benchmarks;

/// <summary>
/// One whole frame of 10,000 behaviours that override Update (target: at most 0.2 ms), beside a plain loop over the
/// same objects calling a virtual method: the floor any dispatch has to pay.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    const int Count = 10_000;

    HeadlessPlayer _player = null!;
    ScriptBehaviour[] _behaviours = null!;

    public sealed class Ticker : ScriptBehaviour
    {
        public int ticks;

        protected override void Update() => ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        _behaviours = new ScriptBehaviour[Count];
        for (int i = 0; i < Count; i++) _behaviours[i] = new GameObject("ticker " + i).AddComponent<Ticker>();
        _player.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop, virtual call")]
    public void PlainLoop()
    {
        ScriptBehaviour[] behaviours = _behaviours;
        for (int i = 0; i < behaviours.Length; i++) behaviours[i].InvokeUpdate();
    }

    [Benchmark(Description = "frame loop, 10k Update")]
    public void Frame() => _player.RunFrame();
}
