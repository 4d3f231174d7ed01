using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Velstra.Benchmarks;

/// <summary>
/// <see cref="Util.md5file"/> on a 64 MiB file beside the machine's own md5sum on the same file in the same
/// run (the file stays in the page cache for both). Target: at least 0.9x md5sum's throughput.
/// </summary>
[MemoryDiagnoser]
public class Md5Benchmarks
{
    const int FileSize = 64 << 20;

    string _file = "";

    [GlobalSetup]
    public void CreateFile()
    {
        _file = Path.Combine(Path.GetTempPath(), $"velstra-md5-bench-{Environment.ProcessId}.bin");
        var bytes = new byte[FileSize];
        new System.Random(1234).NextBytes(bytes);
        File.WriteAllBytes(_file, bytes);
        if (Util.md5file(_file) != RunMd5sum()) throw new InvalidOperationException("md5file and md5sum disagree");
    }

    [GlobalCleanup]
    public void DeleteFile() => File.Delete(_file);

    [Benchmark(Baseline = true)]
    public string Md5sum() => RunMd5sum();

    [Benchmark]
    public string Md5file() => Util.md5file(_file);

    string RunMd5sum()
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", [_file]) { RedirectStandardOutput = true })!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output[..32];
    }
}
