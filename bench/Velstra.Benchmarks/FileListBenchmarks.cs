using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Velstra.Benchmarks;

/// <summary>Reading a file list of 10,000 entries into a file map (target: under 10 ms), against a bare JSON parse of the same text.</summary>
[MemoryDiagnoser]
public class FileListBenchmarks
{
    private string _json = "";

    [GlobalSetup]
    public void SetUp()
    {
        var random = new Random(2);
        var hash = new byte[16];
        var files = new List<FileData>();
        for (var i = 0; i < 10_000; i++)
        {
            random.NextBytes(hash);
            files.Add(new FileData($"asset/group{i % 50}/bundle_{i}.rbnd", Convert.ToHexStringLower(hash), random.Next(1, 10_240), 1));
        }
        _json = FileList.Serialize(files);
    }

    [Benchmark(Baseline = true)]
    public int ParseJsonOnly()
    {
        using var document = JsonDocument.Parse(_json);
        return document.RootElement.GetArrayLength();
    }

    [Benchmark]
    public int ParseFileList() => FileList.Parse(_json).Count;
}
