using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Velstra.Benchmarks;

/// <summary>
/// Loading a clip of many curves from a bundle, each curve on its own object: the time must grow with the curves,
/// not with their square. Beside it, parsing the same document alone.
/// </summary>
[MemoryDiagnoser]
public class ClipLoadBenchmarks
{
    [Params(2_500, 10_000)]
    public int Curves;

    HeadlessPlayer _player = null!;
    byte[] _document = null!;
    byte[] _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        var json = new StringBuilder("""{"curves": [""");
        for (int i = 0; i < Curves; i++)
            json.Append(i == 0 ? "" : ",").Append($$"""{"path": "o{{i}}", "property": "localPosition.x", "keys": [[0, 0], [1, {{i}}]]}""");
        _document = Encoding.UTF8.GetBytes(json.Append("]}").ToString());
        var writer = new AssetBundleWriter("asset/clips.rbnd");
        writer.AddClip("asset/clips/many.anim", _document);
        _bundle = writer.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true, Description = "parse the document only")]
    public object Parse() => JsonSerializer.Deserialize<ClipDocument>(_document, BundleIndex.Json)!;

    [Benchmark(Description = "load the clip from its bundle")]
    public float Load()
    {
        var bundle = AssetBundle.LoadFromMemory(_bundle)!;
        float length = bundle.LoadAsset<AnimationClip>("many")!.length;
        bundle.Unload(true);
        return length;
    }
}
