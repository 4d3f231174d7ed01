using System.Diagnostics;

namespace Velstra.TestSupport;

/// <summary>
/// A real S3-compatible server (<c>moto_server</c>, from Python's moto) on a free loopback port, for the object
/// storage tests; stopped with its children on dispose. Found through VELSTRA_MOTO_SERVER, then PATH, then pyenv's
/// shims; <c>scripts/install-deps.sh</c> installs it where it is missing.
/// </summary>
public sealed class MotoServer : IDisposable
{
    public const string ProgramVariable = "VELSTRA_MOTO_SERVER";

    readonly Process _process;

    public MotoServer()
    {
        Port = LoopbackPort.Free();
        var start = new ProcessStartInfo(Program()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-H", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("moto_server did not start");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntilAnswering(TimeSpan.FromSeconds(30));
    }

    public int Port { get; }

    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>Ends the server now, as a crash would.</summary>
    public void Stop()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }

    static string Program()
    {
        if (Environment.GetEnvironmentVariable(ProgramVariable) is { Length: > 0 } configured) return configured;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(folder, "moto_server"))) return Path.Combine(folder, "moto_server");
        var shim = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".pyenv", "shims", "moto_server");
        if (File.Exists(shim)) return shim;
        throw new InvalidOperationException($"moto_server not found (set {ProgramVariable}, or run scripts/install-deps.sh)");
    }


    void WaitUntilAnswering(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        if (!Deadline.WaitUntil(Answers, limit, () => Thread.Sleep(50)))
            throw new TimeoutException($"moto_server did not answer on {Endpoint} within {limit.TotalSeconds} s");

        bool Answers()
        {
            if (_process.HasExited) throw new InvalidOperationException($"moto_server exited with {_process.ExitCode}");
            try
            {
                using var answer = http.GetAsync(Endpoint + "/").GetAwaiter().GetResult();
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return false;
            }
        }
    }
}
