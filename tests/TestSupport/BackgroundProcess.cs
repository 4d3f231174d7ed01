using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velstra.TestSupport;

/// <summary>A built executable running beside a test (a development server); its output lines are kept. Killed on dispose.</summary>
public sealed class BackgroundProcess : IDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _lines = new();
    readonly CountdownEvent _streamsEnded = new(2);

    BackgroundProcess(Process process) => _process = process;

    /// <summary>Starts one of the built executables beside the tests on the test run's own dotnet.</summary>
    public static BackgroundProcess StartBuilt(string assembly, params string[] args) =>
        StartBuilt(assembly, args, new Dictionary<string, string>());

    /// <summary>Starts one of the built executables with <paramref name="environment"/> added to the test run's own.</summary>
    public static BackgroundProcess StartBuilt(string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment) =>
        Start(DotnetHost.Path, [Path.Combine(AppContext.BaseDirectory, assembly), .. args], environment);

    /// <summary>Starts any program with <paramref name="environment"/> added to the test run's own.</summary>
    public static BackgroundProcess Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var process = new Process { StartInfo = start };
        var running = new BackgroundProcess(process);
        process.OutputDataReceived += (_, e) => running.Receive(e.Data);
        process.ErrorDataReceived += (_, e) => running.Receive(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    void Receive(string? line)
    {
        if (line != null) _lines.Enqueue(line);
        else _streamsEnded.Signal();
    }

    /// <summary>Every line written so far (standard output and error), in arrival order.</summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>The first line that <paramref name="match"/> accepts, waiting for it up to <paramref name="timeout"/>.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout) =>
        TryWaitForLine(match, timeout)
        ?? throw new TimeoutException($"no such line from {_process.StartInfo.ArgumentList[0]}; it wrote:\n{string.Join('\n', _lines)}");

    /// <summary>The first line that <paramref name="match"/> accepts within <paramref name="timeout"/>, or null.</summary>
    public string? TryWaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        string? found = null;
        Deadline.WaitUntil(() =>
        {
            found = _lines.FirstOrDefault(match);
            if (found != null || !_process.HasExited) return found != null;
            // One more look once it has gone: its last lines may have landed after the look above.
            found = _lines.FirstOrDefault(match);
            return true;
        }, timeout, () => Thread.Sleep(20));
        return found;
    }

    /// <summary>
    /// Waits for the process to end and for its last lines to be read: a wait with a time-out does not include the
    /// output handlers. A child it left holding its output ends the wait at the time-out.
    /// </summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        long started = Environment.TickCount64;
        if (!_process.WaitForExit(timeout)) return false;
        var left = timeout - TimeSpan.FromMilliseconds(Environment.TickCount64 - started);
        _streamsEnded.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        return true;
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>The process id, to send it a signal.</summary>
    public int Id => _process.Id;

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
        // the count is left to the collector: a reader may still report its end after this
        _process.Dispose();
    }
}
