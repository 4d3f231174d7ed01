using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velstra.Tools;

namespace Velstra.Benchmarks;

/// <summary>
/// The warm headless boot of the demo (installed and up to date: configuration, update screen, version check
/// against the development CDN on loopback, hand-over) as a whole process, from its start to the first line of
/// "Main.lua", the client as built and published ReadyToRun, beside a bare dotnet console program started and read
/// the same way in the same run. Target: the boot adds at most 200 ms over the bare program.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 8)]
public class WarmBootBenchmarks
{
    const string MainLine = "[demo] Main.lua 1.2 is running";

    string _folder = "";
    string _published = "";
    DevCdnServer _server = null!;
    string[] _bootArgs = [];

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velstra-bench-boot-" + Guid.NewGuid().ToString("N")) + "/";
        DemoProcesses.BuildDemo(_folder + "build");
        _published = DemoProcesses.PublishClient(_folder + "published");
        _server = DevCdnServer.StartAsync(_folder + "build/cdn/", 0, 1).GetAwaiter().GetResult();
        _bootArgs = ["--headless", "--platform", "android", "--package", _folder + "build/1.1/demo.apk", "--persistent", _folder + "phone", "--cdn", _server.BaseUrl.ToString()];
        // The first run installs and updates to 1.2; every timed run after it is a warm boot.
        var first = DemoProcesses.Dotnet("Velstra.Client.dll", ["--frames", "600", .. _bootArgs]);
        DemoProcesses.RunToEnd(first);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare dotnet console program")]
    public void BareProgram() => DemoProcesses.RunUntilLine(DemoProcesses.Dotnet("BareConsole.dll", []), "ready");

    [Benchmark(Description = "warm boot to Main.lua")]
    public void WarmBoot() => DemoProcesses.RunUntilLine(DemoProcesses.Dotnet("Velstra.Client.dll", _bootArgs), MainLine);

    [Benchmark(Description = "ReadyToRun: warm boot to Main.lua")]
    public void WarmBootReadyToRun() => DemoProcesses.RunUntilLine(DemoProcesses.Dotnet(_published, _bootArgs), MainLine);
}
