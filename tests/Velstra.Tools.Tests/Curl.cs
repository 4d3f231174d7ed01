namespace Velstra.Tools.Tests;

/// <summary>Runs the system's curl against the loopback server: a client that is not ours.</summary>
internal static class Curl
{
    public static (int ExitCode, string Output, string Error) Run(params string[] args)
    {
        var run = ChildProcess.Run("curl", ["--silent", "--show-error", "--max-time", "20", .. args], TimeSpan.FromSeconds(30));
        return (run.ExitCode, run.Output, run.Errors);
    }
}
