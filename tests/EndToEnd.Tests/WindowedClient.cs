/*
 * Starts the client under the dotnet host and gathers standard output and standard error into one
 * queue that tests can search while it runs. The process's reader callbacks add the lines and the
 * test's thread polls them, which is why the queue is a concurrent one. Dispose ends a client that
 * is still running, along with its child processes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velstra.EndToEnd.Tests;

/// <summary>The built client in a window, with its output lines kept as they come.</summary>
internal sealed class WindowedClient : IDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _lines = new();

    public WindowedClient(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        // An unset and an empty variable both fall back to "dotnet" from the search path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velstra.Client.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        _process = new Process { StartInfo = start };
        // Null data marks the end of the stream and is not a line. The handlers are attached
        // before the process starts, so no early line is missed.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => string.Join('\n', _lines);

    /// <summary>Whether a line containing <paramref name="text"/> came within <paramref name="timeout"/>.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        // The search covers the lines since the start, so text printed before the call counts as
        // well.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (_lines.Any(line => line.Contains(text, StringComparison.Ordinal))) return true;
            // After an exit there is no point in waiting on; the second look catches a line that
            // came between the first look and the exit.
            if (_process.HasExited) return _lines.Any(line => line.Contains(text, StringComparison.Ordinal));
            Thread.Sleep(20);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public int ExitCode => _process.ExitCode;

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
