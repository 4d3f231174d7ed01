using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velstra.TestSupport;

/// <summary>A built executable running beside a test (a development server); its output lines are kept. Killed on dispose.</summary>
public sealed class BackgroundProcess : IDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _lines = new();

    BackgroundProcess(Process process) => _process = process;

    /// <summary>Starts one of the built executables beside the tests on the test run's own dotnet.</summary>
    public static BackgroundProcess StartBuilt(string assembly, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = new Process { StartInfo = start };
        var running = new BackgroundProcess(process);
        process.OutputDataReceived += (_, e) => { if (e.Data != null) running._lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) running._lines.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Every line written so far (standard output and error), in arrival order.</summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>The first line that <paramref name="match"/> accepts, waiting for it up to <paramref name="timeout"/>.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            if (_lines.FirstOrDefault(match) is { } line) return line;
            if (_process.HasExited) break;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"no such line from {_process.StartInfo.ArgumentList[0]}; it wrote:\n{string.Join('\n', _lines)}");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
