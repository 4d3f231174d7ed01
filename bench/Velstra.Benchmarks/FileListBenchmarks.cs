using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Velstra.Benchmarks;

/// <summary>
/// Reading a file list of 1,000, 10,000 and 100,000 entries into a file map (targets: 6 ms or less at 10,000, and
/// 100,000 within 12 times the 10,000 figure) in one pass over UTF-8, beside the earlier reader (deserialise a list
/// of records, then fill the map) and a bare JSON parse of the same text.
/// </summary>
[MemoryDiagnoser]
public class FileListBenchmarks
{
    [Params(1_000, 10_000, 100_000)]
    public int Entries;

    private string _json = "";
    private byte[] _utf8 = [];

    [GlobalSetup]
    public void SetUp()
    {
        var random = new System.Random(2);
        var hash = new byte[16];
        var files = new List<FileData>();
        for (var i = 0; i < Entries; i++)
        {
            random.NextBytes(hash);
            files.Add(new FileData($"asset/group{i % 50}/bundle_{i}.rbnd", Convert.ToHexStringLower(hash), random.Next(1, 10_240), 1));
        }
        _json = FileList.Serialize(files);
        _utf8 = Encoding.UTF8.GetBytes(_json);
    }

    [Benchmark(Baseline = true)]
    public int DeserializeRecordsThenMap()
    {
        var entries = JsonUtil.DeserializeObject<List<JsonAbInfo?>>(_json);
        var map = new Dictionary<string, FileData>(entries.Count, StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry?.abName is not { } name || RelativeContentPath.Check(name) is not null) continue;
            map[name] = new FileData(name, entry.md5 ?? "", entry.size, 1);
        }
        return map.Count;
    }

    [Benchmark]
    public int StreamUtf8IntoMap() => FileList.Parse(_utf8).Count;

    [Benchmark]
    public int StreamTextIntoMap() => FileList.Parse(_json).Count;

    [Benchmark]
    public int ParseJsonOnly()
    {
        using var document = JsonDocument.Parse(_utf8);
        return document.RootElement.GetArrayLength();
    }
}
