using System.Diagnostics;

namespace Velstra.TestSupport;

/// <summary>Runs a program as its own process with its output captured and a bounded wait.</summary>
public static class ChildProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>
    /// Runs <paramref name="program"/> to its end; <paramref name="environment"/> may change the child's variables.
    /// A process still running after <paramref name="timeout"/> is killed with its children and the run fails.
    /// </summary>
    public static Result Run(string program, IEnumerable<string> args, TimeSpan timeout, Action<IDictionary<string, string?>>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        environment?.Invoke(start.Environment);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not exit within {timeout.TotalSeconds} s: {string.Join(' ', start.ArgumentList)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs one of the built executables beside the tests (<c>Velstra.Client.dll</c>) on the test run's own dotnet.</summary>
    public static Result RunBuilt(string assembly, IEnumerable<string> args, TimeSpan timeout, Action<IDictionary<string, string?>>? environment = null)
    {
        return Run(DotnetHost.Path, [System.IO.Path.Combine(AppContext.BaseDirectory, assembly), .. args], timeout, environment);
    }
}
