using System.Text.Json.Nodes;

namespace Velstra.Tools.Tests.analytics_server;

/// <summary>A collector on a scratch folder, posted to with curl as a client that is not ours.</summary>
internal sealed class CollectorRun : IAsyncDisposable
{
    readonly TempFolder _scratch;

    CollectorRun(TempFolder scratch, AnalyticsCollectorOptions options, AnalyticsCollectorServer server)
    {
        _scratch = scratch;
        Options = options;
        Server = server;
    }

    public AnalyticsCollectorOptions Options { get; }

    public AnalyticsCollectorServer Server { get; private set; }

    public StringWriter Log { get; } = new();

    public string Output => Options.Output;

    public static async Task<CollectorRun> StartAsync(Func<AnalyticsCollectorOptions, AnalyticsCollectorOptions>? configure = null)
    {
        var scratch = new TempFolder();
        var options = new AnalyticsCollectorOptions { Output = scratch.Combine("events.jsonl") };
        if (configure is not null) options = configure(options);
        var run = new CollectorRun(scratch, options, null!);
        run.Server = await AnalyticsCollectorServer.StartAsync(options, run.Log);
        return run;
    }

    /// <summary>Stops the collector and starts it again on the same files, as after a restart.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await AnalyticsCollectorServer.StartAsync(Options, Log);
    }

    /// <summary>Posts <paramref name="body"/>: the status and the answer's text.</summary>
    public (int Status, string Body) Post(string body)
    {
        var (code, output, error) = Curl.Run("-X", "POST", "-H", "Content-Type: application/json", "--data-binary", body, "-w", "\n%{http_code}", Server.EventsUrl.ToString());
        Assert.True(code == 0, error);
        var split = output.LastIndexOf('\n');
        return (int.Parse(output[(split + 1)..]), output[..split]);
    }

    /// <summary>Posts a batch of events with these ids; returns the status and how many the collector wrote.</summary>
    public (int Status, int Received) PostIds(params string[] ids)
    {
        var events = new JsonArray(ids.Select(id => (JsonNode)new JsonObject { ["id"] = id, ["name"] = "tap", ["args"] = new JsonObject { ["n"] = id.Length } }).ToArray());
        var (status, body) = Post(new JsonObject { ["app_id"] = "APP", ["events"] = events }.ToJsonString());
        return (status, status == 200 ? JsonNode.Parse(body)!["received"]!.GetValue<int>() : -1);
    }

    /// <summary>The lines of <paramref name="file"/> (the current output by default) as objects.</summary>
    public List<JsonObject> Lines(string? file = null)
    {
        file ??= Output;
        return File.Exists(file) ? ParseLines(File.ReadAllText(file)) : [];
    }

    public static List<JsonObject> ParseLines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonNode.Parse(line)!.AsObject()).ToList();

    public static List<string> Ids(IEnumerable<JsonObject> lines) => lines.Select(l => l["id"]!.GetValue<string>()).ToList();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _scratch.Dispose();
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
