using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velstra.Tools;

namespace Velstra.Benchmarks;

/// <summary>
/// The warm headless boot of the demo (installed and up to date: configuration, update screen, version check
/// against the development CDN on loopback, hand-over) as a whole process, from its start to the first line of
/// "Main.lua", beside a bare dotnet console program started and read the same way in the same run. Target: the
/// boot adds at most 1 s over the bare program.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 8)]
public class WarmBootBenchmarks
{
    const string MainLine = "[demo] Main.lua 1.2 is running";

    string _folder = "";
    DevCdnServer _server = null!;
    string[] _bootArgs = [];

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velstra-bench-boot-" + Guid.NewGuid().ToString("N")) + "/";
        var build = new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(RepositoryRoot(), "samples/demo/build.sh"), _folder + "build" } };
        build.Environment["VELSTRA_TOOLS"] = Path.Combine(AppContext.BaseDirectory, "Velstra.Tools.dll");
        RunToEnd(build);
        _server = DevCdnServer.StartAsync(_folder + "build/cdn/", 0, 1).GetAwaiter().GetResult();
        _bootArgs = ["--headless", "--platform", "android", "--package", _folder + "build/1.1/demo.apk", "--persistent", _folder + "phone", "--cdn", _server.BaseUrl.ToString()];
        // The first run installs and updates to 1.2; every timed run after it is a warm boot.
        var first = Dotnet("Velstra.Client.dll", ["--frames", "600", .. _bootArgs]);
        RunToEnd(first);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare dotnet console program")]
    public void BareProgram() => RunUntilLine(Dotnet("BareConsole.dll", []), "ready");

    [Benchmark(Description = "warm boot to Main.lua")]
    public void WarmBoot() => RunUntilLine(Dotnet("Velstra.Client.dll", _bootArgs), MainLine);

    static ProcessStartInfo Dotnet(string assembly, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Starts the process, reads its output until <paramref name="line"/> arrives, then ends it.</summary>
    static void RunUntilLine(ProcessStartInfo start, string line)
    {
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            while (process.StandardOutput.ReadLine() is { } output)
                if (output.Contains(line, StringComparison.Ordinal)) return;
            throw new InvalidOperationException($"{start.ArgumentList[0]} ended without printing \"{line}\"");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    static void RunToEnd(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} failed:\n{output.Result}{errors.Result}");
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "samples", "demo", "build.sh"))) return dir.FullName;
        throw new DirectoryNotFoundException("samples/demo/build.sh above " + AppContext.BaseDirectory);
    }
}
