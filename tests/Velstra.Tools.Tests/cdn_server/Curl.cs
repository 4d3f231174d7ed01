/*
 * Starts curl with quiet defaults and hands back its exit code and both streams as text. A nonzero
 * exit is returned for the test to judge; only a hang throws.
 */
using System.Diagnostics;

namespace Velstra.Tools.Tests;

/// <summary>Runs the system's curl against the loopback server: a client that is not ours.</summary>
internal static class Curl
{
    public static (int ExitCode, string Output, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Defaults come first because curl lets a later --max-time win, so callers can shorten it.
        foreach (var arg in new[] { "--silent", "--show-error", "--max-time", "20" }.Concat(args))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are drained while curl runs, as a full pipe would block it.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("curl did not finish");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
