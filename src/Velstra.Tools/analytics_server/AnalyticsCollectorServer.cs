using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velstra.Tools;

/// <summary>
/// The development analytics collector: batches posted to "/events" ({"app_id", "events"}) are appended to a
/// file, one JSON object per line, each event with its batch's "app_id". A batch is checked whole (a wrong shape
/// is 400) and written whole, on disk before it is acknowledged; only then do its ids count as seen, so an event
/// whose id was seen (a batch sent again) is acknowledged and not written twice, and a failed write (503) loses
/// nothing the client resends. The output rotates by day and size (<see cref="EventFile"/>), ids are remembered
/// for a bounded window (<see cref="SeenIdWindow"/>), and closed files may go to object storage
/// (<see cref="ClosedFileArchiver"/>).
/// </summary>
public sealed class AnalyticsCollectorServer : IAsyncDisposable
{
    public const string EventsPath = "/events";

    /// <summary>Beside the output: the journal of the de-duplication window.</summary>
    public const string SeenIdsSuffix = ".seen";

    readonly EventFile _file;
    readonly SeenIdWindow _seen;
    readonly ClosedFileArchiver? _archiver;
    readonly TextWriter _log;
    readonly SemaphoreSlim _write = new(1, 1);
    WebApplication? _app;

    AnalyticsCollectorServer(AnalyticsCollectorOptions options, string output, TextWriter log)
    {
        _log = log;
        if (options.Archive is { } archive)
        {
            _archiver = new ClosedFileArchiver(archive, options.ArchiveBucket, log);
            foreach (var closed in EventFile.ClosedFiles(output)) _archiver.Add(closed);
        }
        _file = new EventFile(output, options.MaxFileBytes, options.Clock, closed =>
        {
            _log.WriteLine($"[analytics] closed {Path.GetFileName(closed)}");
            _archiver?.Add(closed);
        });
        _seen = new SeenIdWindow(output + SeenIdsSuffix, options.DeduplicationWindow);
    }

    /// <summary>"http://host:port/events": the endpoint for <c>analyticsUrl</c>.</summary>
    public Uri EventsUrl { get; private set; } = null!;

    public static Task<AnalyticsCollectorServer> StartAsync(string output, int port = 0, CancellationToken cancellationToken = default) =>
        StartAsync(new AnalyticsCollectorOptions { Output = output, Port = port }, null, cancellationToken);

    /// <param name="log">Receives the collector's notices (write failures, rotation, archiving), if given.</param>
    public static async Task<AnalyticsCollectorServer> StartAsync(AnalyticsCollectorOptions options, TextWriter? log, CancellationToken cancellationToken = default)
    {
        var output = Path.GetFullPath(options.Output);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var server = new AnalyticsCollectorServer(options, output, log is null ? TextWriter.Null : TextWriter.Synchronized(log));
        try
        {
            var (app, baseUrl) = await DevWebHost.StartAsync(server.HandleAsync, options.Host, options.Port, null, cancellationToken);
            server.EventsUrl = new Uri(baseUrl, EventsPath);
            server._app = app;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync();
            await app.DisposeAsync();
        }
        if (_archiver is not null) await _archiver.DisposeAsync();
        await _write.WaitAsync();
        try { _seen.Dispose(); }
        finally { _write.Release(); }
    }

    async Task HandleAsync(HttpContext context)
    {
        var response = context.Response;
        if (context.Request.Path != EventsPath)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = HttpMethods.Post;
            return;
        }
        AnalyticsBatch? batch;
        string error;
        try { batch = AnalyticsBatch.Parse(await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted), out error); }
        catch (JsonException e)
        {
            batch = null;
            error = "the body is not JSON: " + e.Message;
        }
        if (batch is null)
        {
            await Answer(response, StatusCodes.Status400BadRequest, new JsonObject { ["error"] = error });
            return;
        }

        int written;
        await _write.WaitAsync(context.RequestAborted);
        try
        {
            var fresh = batch.Events.Where(e => !_seen.Contains(e.Id)).ToList();
            if (fresh.Count > 0)
            {
                var block = new StringBuilder();
                foreach (var (_, line) in fresh) block.Append(line).Append('\n');
                try { _file.Append(Encoding.UTF8.GetBytes(block.ToString())); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.WriteLine($"[analytics] could not write {fresh.Count} events: {e.Message}; answered 503, the client sends them again");
                    await Answer(response, StatusCodes.Status503ServiceUnavailable, new JsonObject { ["error"] = "the events could not be stored; send them again" });
                    return;
                }
                _seen.Add(fresh.Select(e => e.Id).ToList());
            }
            written = fresh.Count;
        }
        finally { _write.Release(); }
        await Answer(response, StatusCodes.Status200OK, new JsonObject { ["received"] = written });
    }

    static Task Answer(HttpResponse response, int status, JsonObject body)
    {
        response.StatusCode = status;
        response.ContentType = "application/json";
        return response.WriteAsync(body.ToJsonString());
    }
}
