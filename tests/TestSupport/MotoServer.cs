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
    readonly string? _recording;

    public MotoServer()
        : this(recordRequests: false)
    {
    }

    /// <summary>A server that keeps every request in order, for <see cref="RecordedRequests"/>.</summary>
    public static MotoServer Recording() => new(recordRequests: true);

    MotoServer(bool recordRequests)
    {
        Port = LoopbackPort.Free();
        var start = new ProcessStartInfo(Program()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (recordRequests)
        {
            start.Environment["MOTO_ENABLE_RECORDING"] = "True";
            start.Environment["MOTO_RECORDER_FILEPATH"] = _recording = Path.Combine(Path.GetTempPath(), $"moto-recording-{Guid.NewGuid():N}");
            // The server reads the file back as is: before the first request there must be an empty one.
            File.WriteAllText(_recording, "");
        }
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

    /// <summary>The requests since the server started, in order, as method and path (a <see cref="Recording"/> server).</summary>
    public IReadOnlyList<(string method, string path)> RecordedRequests()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var recording = http.GetByteArrayAsync(Endpoint + "/moto-api/recorder/download-recording").GetAwaiter().GetResult();
        // Requests served at once may land on one line: the entries are read as a sequence of JSON values.
        var reader = new System.Text.Json.Utf8JsonReader(recording, new System.Text.Json.JsonReaderOptions { AllowMultipleValues = true });
        var requests = new List<(string, string)>();
        while (reader.Read())
        {
            using var entry = System.Text.Json.JsonDocument.ParseValue(ref reader);
            requests.Add((entry.RootElement.GetProperty("method").GetString()!, new Uri(entry.RootElement.GetProperty("url").GetString()!).AbsolutePath));
        }
        return requests;
    }

    /// <summary>Ends the server now, as a crash would.</summary>
    public void Stop()
    {
        // Makes Dispose after an explicit Stop harmless, since the process has already ended.
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
        if (_recording != null && File.Exists(_recording)) File.Delete(_recording);
    }

    static string Program()
    {
        // An empty variable counts as unset; any other value is returned as it is, without
        // checking that the file exists.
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
