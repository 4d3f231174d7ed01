using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Velstra.Tools;

namespace Velstra.Benchmarks;

/// <summary>
/// The demo's first boot in a window on a fresh phone (no data folder: the update screen, then the first-run
/// unpack and the version check against the development CDN on loopback), as a whole process from its start to
/// its startup marks: the first presented frame, and the presented frame that first shows the update screen. The
/// client as built (compiled as it runs) and published ReadyToRun, beside a bare Raylib window started and read the
/// same way in the same run, timed to its first presented frame. Under Xvfb. Target: the update screen within
/// 350 ms.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 8)]
public class ColdBootBenchmarks
{
    string _folder = "";
    string _published = "";
    DevCdnServer _server = null!;
    int _phones;

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velstra-bench-cold-" + Guid.NewGuid().ToString("N")) + "/";
        DemoProcesses.BuildDemo(_folder + "build");
        _published = DemoProcesses.PublishClient(_folder + "published");
        _server = DevCdnServer.StartAsync(_folder + "build/cdn/", 0, 1).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare Raylib window, first frame")]
    public void BareWindow() => DemoProcesses.RunUntilLine(DemoProcesses.Dotnet("BareWindow.dll", []), "presented");

    [Benchmark(Description = "first boot, first frame")]
    public void FirstFrame() => Boot("Velstra.Client.dll", StartupTrace.FirstFramePresented);

    [Benchmark(Description = "first boot, update screen drawn")]
    public void UpdateScreen() => Boot("Velstra.Client.dll", UpdateView.DrawnMark);

    [Benchmark(Description = "ReadyToRun: first boot, first frame")]
    public void FirstFrameReadyToRun() => Boot(_published, StartupTrace.FirstFramePresented);

    [Benchmark(Description = "ReadyToRun: first boot, update screen drawn")]
    public void UpdateScreenReadyToRun() => Boot(_published, UpdateView.DrawnMark);

    // Each run has a phone of its own, so each is a first boot.
    void Boot(string client, string mark) => DemoProcesses.RunUntilLine(DemoProcesses.Dotnet(client,
        ["--platform", "android", "--package", _folder + "build/1.1/demo.apk", "--persistent", _folder + "phone" + _phones++,
            "--cdn", _server.BaseUrl.ToString()]), StartupTrace.Prefix + mark);
}
