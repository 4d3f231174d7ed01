using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velstra.Tools;

/// <summary>
/// The development analytics collector: batches posted to "/events" ({"app_id", "events"}) are appended to a
/// file, one JSON object per line, each event with its batch's "app_id". A batch is checked whole (a wrong shape
/// is 400) and written whole, on disk before it is acknowledged; only then do its ids count as seen, so an event
/// whose id was seen (a batch sent again) is acknowledged and not written twice, and a failed write (503) loses
/// nothing the client resends. Batches that arrive together are written with one flush to disk (group commit),
/// each still whole or not at all. The output rotates by day and size (<see cref="EventFile"/>), ids are remembered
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
    readonly Channel<PendingBatch> _pending = Channel.CreateUnbounded<PendingBatch>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _committer;
    WebApplication? _app;

    /// <summary>A checked batch waiting for the committer, and its answer: how many events were new.</summary>
    sealed class PendingBatch(AnalyticsBatch batch)
    {
        public AnalyticsBatch Batch { get; } = batch;
        public TaskCompletionSource<int> Written { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    AnalyticsCollectorServer(AnalyticsCollectorOptions options, string output, TextWriter log)
    {
        _log = log;
        if (options.Archive is { } archive)
        {
            _archiver = new ClosedFileArchiver(archive, options.ArchiveBucket, log);
            foreach (var closed in EventFile.ClosedFiles(output)) _archiver.Add(closed);
        }
        _file = new EventFile(output, options.MaxFileBytes, options.RotateDaily, options.Clock, closed =>
        {
            _log.WriteLine($"[analytics] closed {Path.GetFileName(closed)}");
            _archiver?.Add(closed);
        });
        _seen = new SeenIdWindow(output + SeenIdsSuffix, options.DeduplicationWindow);
        _committer = Task.Run(CommitLoop);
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
        _pending.Writer.TryComplete();
        await _committer;
        if (_archiver is not null) await _archiver.DisposeAsync();
        _seen.Dispose();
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
        try
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            batch = AnalyticsBatch.Parse(document.RootElement, out error);
        }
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

        var pending = new PendingBatch(batch);
        if (!_pending.Writer.TryWrite(pending))
        {
            await Answer(response, StatusCodes.Status503ServiceUnavailable, new JsonObject { ["error"] = "the collector is stopping; send the events again" });
            return;
        }
        int written;
        try { written = await pending.Written.Task; }
        catch (Exception)
        {
            await Answer(response, StatusCodes.Status503ServiceUnavailable, new JsonObject { ["error"] = "the events could not be stored; send them again" });
            return;
        }
        await Answer(response, StatusCodes.Status200OK, new JsonObject { ["received"] = written });
    }

    // The one writer of the file and the window: takes every batch waiting, writes their new events with one flush.
    async Task CommitLoop()
    {
        var group = new List<PendingBatch>();
        var reader = _pending.Reader;
        while (await reader.WaitToReadAsync())
        {
            group.Clear();
            while (reader.TryRead(out var pending)) group.Add(pending);
            try { Commit(group); }
            catch (Exception e)
            {
                // Nothing may stop the one writer: this group is refused (the clients send it again), the next goes on.
                _log.WriteLine($"[analytics] could not store a group of {group.Count} batches: {e}");
                foreach (var pending in group) pending.Written.TrySetException(e);
            }
        }
    }

    void Commit(List<PendingBatch> group)
    {
        var block = new MemoryStream();
        var ids = new List<string>();
        var inGroup = new HashSet<string>(StringComparer.Ordinal);
        var counts = new int[group.Count];
        for (int b = 0; b < group.Count; b++)
            foreach (var (id, line) in group[b].Batch.Events)
            {
                if (_seen.Contains(id) || !inGroup.Add(id)) continue;
                block.Write(line);
                block.WriteByte((byte)'\n');
                ids.Add(id);
                counts[b]++;
            }
        if (ids.Count > 0)
        {
            try { _file.Append(block.GetBuffer().AsSpan(0, (int)block.Length)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.WriteLine($"[analytics] could not write {ids.Count} events: {e.Message}; answered 503, the client sends them again");
                foreach (var pending in group) pending.Written.SetException(e);
                return;
            }
            try { _seen.Add(ids); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.WriteLine($"[analytics] could not journal {ids.Count} ids: {e.Message}; after a restart a resend of them would be written again");
            }
        }
        for (int b = 0; b < group.Count; b++) group[b].Written.SetResult(counts[b]);
    }

    static Task Answer(HttpResponse response, int status, JsonObject body)
    {
        response.StatusCode = status;
        response.ContentType = "application/json";
        return response.WriteAsync(body.ToJsonString());
    }
}
