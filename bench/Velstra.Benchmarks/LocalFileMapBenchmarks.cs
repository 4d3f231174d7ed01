using BenchmarkDotNet.Attributes;

namespace Velstra.Benchmarks;

/// <summary>
/// What the silent downloader's periodic write of its local file map costs the frame: a copy of the entries'
/// fields, beside encoding the whole list there (the background writer now does that, and the same figure is
/// its cost on its own thread).
/// </summary>
[MemoryDiagnoser]
public class LocalFileMapBenchmarks
{
    [Params(10_000, 100_000)]
    public int Entries;

    Dictionary<string, FileData> _map = new();

    [GlobalSetup]
    public void SetUp()
    {
        var random = new System.Random(3);
        var hash = new byte[16];
        _map = new Dictionary<string, FileData>(StringComparer.Ordinal);
        for (var i = 0; i < Entries; i++)
        {
            random.NextBytes(hash);
            var name = $"asset/group{i % 50}/bundle_{i}.rbnd";
            _map[name] = new FileData(name, Convert.ToHexStringLower(hash), random.Next(1, 10_240), 1);
        }
    }

    [Benchmark(Baseline = true)]
    public int EncodeInTheFrame() => FileList.Encode(_map.Values).Length;

    [Benchmark]
    public Func<byte[]> SnapshotInTheFrame() => FileList.Snapshot(_map);
}
