using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Velstra.Benchmarks;

/// <summary>
/// First-run unpacking of one 200 MiB pack archive of 2,000 files, against copying the same bytes with the
/// system's cp in the same run: the archive as one file (the baseline), and the unpacked tree of 2,000 files
/// (the same file creations). Target: unpacking at no less than 0.8 of cp's throughput, a ratio of at most 1.25.
/// </summary>
[MemoryDiagnoser]
public class ArchiveBenchmarks
{
    private const int FileCount = 2_000;
    private const long TotalBytes = 200L * 1024 * 1024;

    private string _folder = "";
    private string _archive = "";

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velstra-bench-archive-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(_folder);
        _archive = _folder + "pack.qjzip";
        var random = new Random(11);
        var content = new byte[TotalBytes / FileCount * 2];
        random.NextBytes(content);
        var writer = PackArchiveWriter.Create(_archive);
        long left = TotalBytes;
        for (var i = 0; i < FileCount; i++)
        {
            // Sizes vary from half to one and a half times the mean, like a folder of bundles.
            var mean = left / (FileCount - i);
            var size = i == FileCount - 1 ? left : random.NextInt64(mean / 2, mean * 3 / 2);
            writer.Append($"asset/group{i % 20}/bundle_{i}.rbnd", content.AsSpan(0, (int)size));
            left -= size;
        }
        writer.Dispose();
        DeCompressCtrl.DeCompressFromFile(_archive, _folder + "tree/");
    }

    /// <summary>First-run unpacking goes into a freshly emptied data path, so both sides write new files.</summary>
    [IterationSetup]
    public void EmptyTargets()
    {
        foreach (var folder in new[] { "data", "tree-copy" })
        {
            if (Directory.Exists(_folder + folder))
                Directory.Delete(_folder + folder, recursive: true);
        }
        File.Delete(_folder + "copy.qjzip");
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void CopyArchiveWithCp() => Cp(_archive, _folder + "copy.qjzip");

    [Benchmark]
    public void CopyTreeWithCp() => Cp("-r", _folder + "tree", _folder + "tree-copy");

    [Benchmark]
    public void Unpack() => DeCompressCtrl.DeCompressFromFile(_archive, _folder + "data/");

    private static void Cp(params string[] args)
    {
        using var cp = Process.Start("cp", args);
        cp.WaitForExit();
        if (cp.ExitCode != 0)
            throw new InvalidOperationException("cp failed");
    }
}
