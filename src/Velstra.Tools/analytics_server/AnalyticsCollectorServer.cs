/*
 * Receives event batches over HTTP and appends the events not seen before to one file. StartAsync
 * constructs the server, which reloads the ids already in the file, and then starts a web host
 * that calls HandleAsync for its requests. HandleAsync parses a batch without holding the lock,
 * then filters and appends while holding _write, which guards both the id set and the file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velstra.Tools;

/// <summary>
/// A loopback analytics collector for tests and the demo: batches posted to "/events" ({"app_id", "events"}) are
/// appended to a file, one JSON object per line, each event with its "app_id". An event whose id is already in the
/// file (a batch sent again) is acknowledged and not written twice.
/// </summary>
public sealed class AnalyticsCollectorServer : IAsyncDisposable
{
    public const string EventsPath = "/events";

    readonly string _output;
    /// <summary>
    /// Ids found in the file at start plus those accepted since. Once requests arrive, touch it
    /// only while holding _write: HashSet does not support concurrent writers.
    /// </summary>
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    readonly SemaphoreSlim _write = new(1, 1);
    WebApplication? _app;

    AnalyticsCollectorServer(string output)
    {
        _output = Path.GetFullPath(output);
        if (!File.Exists(_output)) return;
        foreach (var line in File.ReadLines(_output))
        {
            try
            {
                // A blank or cut-off line raises JsonException and is skipped, so it does not stop
                // the start.
                if (JsonNode.Parse(line)?["id"]?.GetValue<string>() is { } id) _seen.Add(id);
            }
            catch (JsonException) { }
        }
    }

    /// <summary>"http://127.0.0.1:port/events": the endpoint for <c>analyticsUrl</c>.</summary>
    public Uri EventsUrl { get; private set; } = null!;

    public static async Task<AnalyticsCollectorServer> StartAsync(string output, int port = 0, CancellationToken cancellationToken = default)
    {
        var server = new AnalyticsCollectorServer(output);
        // The later append creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(server._output)!);
        var (app, baseUrl) = await LoopbackWebHost.StartAsync(server.HandleAsync, port, null, cancellationToken);
        server.EventsUrl = new Uri(baseUrl, EventsPath);
        server._app = app;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
    }

    async Task HandleAsync(HttpContext context)
    {
        if (context.Request.Path != EventsPath || !HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        JsonNode? batch;
        try { batch = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted); }
        catch (JsonException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (batch?["events"] is not JsonArray events)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var app = batch["app_id"]?.DeepClone();
        var lines = new List<string>();
        await _write.WaitAsync(context.RequestAborted);
        try
        {
            foreach (var item in events)
            {
                // Add returns false for a known id, so of two events with id "a" in one batch only
                // the first is written.
                if (item is not JsonObject record || record["id"]?.GetValue<string>() is not { } id || !_seen.Add(id)) continue;
                var written = new JsonObject { ["app_id"] = app?.DeepClone() };
                // Values are cloned because a JsonNode can have only one parent. An event's own
                // "app_id" replaces the batch's, as it is set later.
                foreach (var (key, value) in record) written[key] = value?.DeepClone();
                lines.Add(written.ToJsonString());
            }
            // The ids are already marked as seen, so a client that disconnects must not cancel the
            // append: its resent batch would be skipped as duplicates.
            if (lines.Count > 0) await File.AppendAllLinesAsync(_output, lines, CancellationToken.None);
        }
        finally { _write.Release(); }
        // Counts the newly written events only; a batch sent again in full gets 0.
        await context.Response.WriteAsJsonAsync(new { received = lines.Count });
    }
}
