using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velstra.Tools;

namespace Velstra.Benchmarks;

/// <summary>
/// The demo's whole first-run update, 1.1 to 1.2 from the development CDN on loopback (unpacking, the version
/// configuration, the foreground files, the hand-over), as a process from its start to the first line of 1.2's
/// "Main.lua": the signed package that verifies everything beside the same package without its trusted keys, in
/// the same run against the same signed CDN. Target: verified within 5 % of unverified.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 8)]
public class DemoUpdateBenchmarks
{
    const string MainLine = "[demo] Main.lua 1.2 is running";

    string _folder = "";
    DevCdnServer _server = null!;
    string _unsigned = "";

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velstra-bench-update-" + Guid.NewGuid().ToString("N")) + "/";
        DemoProcesses.BuildDemo(_folder + "build");
        _unsigned = _folder + "unsigned.apk";
        File.Copy(_folder + "build/1.1/demo.apk", _unsigned);
        using (var zip = ZipFile.Open(_unsigned, ZipArchiveMode.Update))
            zip.GetEntry("assets/" + PackageLayout.TrustedKeysFile)!.Delete();
        _server = DevCdnServer.StartAsync(_folder + "build/cdn/", 0, 1).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [IterationSetup]
    public void FreshPhone()
    {
        if (Directory.Exists(_folder + "phone")) Directory.Delete(_folder + "phone", recursive: true);
    }

    [Benchmark(Baseline = true, Description = "update 1.1 to 1.2, unverified")]
    public void Unverified() => Update(_unsigned);

    [Benchmark(Description = "update 1.1 to 1.2, verified")]
    public void Verified() => Update(_folder + "build/1.1/demo.apk");

    void Update(string apk) => DemoProcesses.RunUntilLine(DemoProcesses.Dotnet("Velstra.Client.dll",
        ["--headless", "--platform", "android", "--package", apk, "--persistent", _folder + "phone", "--cdn", _server.BaseUrl.ToString()]), MainLine);
}
