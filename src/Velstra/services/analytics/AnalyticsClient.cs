using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Velstra;

/// <summary>
/// Our own analytics client: events are queued on disk (<see cref="AnalyticsQueue"/>) and a background sender
/// posts them in order, in batches, as JSON to the collector endpoint, retrying with a growing pause while it does
/// not answer. Each event carries a unique id, so a batch sent twice (the answer lost, the client stopped before
/// it forgot the batch) is recognised by the collector. A batch the collector refuses as malformed or too large is
/// halved until the refused event is found; that one is set aside, with one line, and the rest flows on. Reports
/// come from the main thread.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const int BatchSize = 50;
    static readonly HttpClient s_http = HttpClients.Create(decompress: true, TimeSpan.FromSeconds(15));

    readonly string _appId;
    readonly AnalyticsIdentity _identity;
    readonly Uri? _endpoint;
    readonly AnalyticsQueue _queue;
    readonly SemaphoreSlim _wake = new(0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _sender;

    /// <param name="appId">The game's id at the collector; a secret of the account: never logged.</param>
    /// <param name="endpoint">Where batches are posted; empty keeps every event on disk.</param>
    /// <param name="queueFile">The on-disk queue.</param>
    /// <param name="identity">Who sends: written into every event.</param>
    /// <param name="maxQueueBytes">Most bytes the queue takes on disk; past it the oldest events are dropped.</param>
    /// <param name="root">The folder the queue's files must stay in; the queue file's own folder when null.</param>
    public AnalyticsClient(string appId, string endpoint, string queueFile, AnalyticsIdentity identity, long maxQueueBytes = AnalyticsQueue.DefaultMaxBytes, string? root = null)
    {
        _appId = appId;
        _identity = identity;
        _queue = new AnalyticsQueue(queueFile, maxQueueBytes, root);
        if (Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") _endpoint = uri;
        else if (endpoint.Length > 0) Debug.LogWarning($"[analytics] the collector endpoint \"{endpoint}\" is not an http(s) URL: events stay queued");
        _sender = _endpoint is null ? Task.CompletedTask : Task.Run(SendLoop);
    }

    /// <summary>The pauses after failed posts.</summary>
    public RetryBackoff Backoff { get; set; } = RetryBackoff.Analytics;

    /// <summary>Events waiting for the collector.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues one event; main thread.</summary>
    public void Track(string name, JsonObject? args = null)
    {
        var record = new JsonObject
        {
            ["id"] = Guid.NewGuid().ToString("N"),
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["name"] = name,
            ["install_id"] = _identity.InstallId,
            ["session_id"] = _identity.SessionId,
            ["version"] = _identity.ResourceVersion,
            ["platform"] = _identity.Platform,
            ["args"] = args ?? new JsonObject(),
        };
        _queue.Append(record.ToJsonString());
        _wake.Release();
    }

    /// <summary>Stops the sender; what it has not sent stays on disk for the next run.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        try { _sender.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
        _wake.Dispose();
    }

    async Task SendLoop()
    {
        var token = _stop.Token;
        int failures = 0;
        int size = BatchSize;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var batch = _queue.Peek(size);
                if (batch.Count == 0)
                {
                    await _wake.WaitAsync(token).ConfigureAwait(false);
                    continue;
                }
                switch (await Post(batch, token).ConfigureAwait(false))
                {
                    case Answer.Accepted:
                        _queue.RemoveOldest(batch.Count);
                        failures = 0;
                        continue;
                    case Answer.Refused when batch.Count > 1:
                        size = batch.Count / 2;
                        continue;
                    case Answer.Refused:
                        var kept = _queue.SetAsideOldest();
                        Debug.LogWarning("[analytics] the collector refused an event as malformed or too large: "
                            + (kept ? "set aside in " + _queue.RejectedPath : "dropped (the set-aside file is full)"));
                        size = BatchSize;
                        continue;
                }
                await Task.Delay(Backoff.DelayAfter(++failures), token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
    }

    enum Answer { Accepted, Refused, Failed }

    async Task<Answer> Post(List<string> batch, CancellationToken token)
    {
        try
        {
            using var content = new ByteArrayContent(BatchBody(_appId, batch));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var answer = await s_http.PostAsync(_endpoint, content, token).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode) return Answer.Accepted;
            // Sent again as they are, these would be refused for ever and hold up every event behind them.
            return answer.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity
                ? Answer.Refused
                : Answer.Failed;
        }
        catch (HttpRequestException) { return Answer.Failed; }
        catch (TaskCanceledException) when (!token.IsCancellationRequested) { return Answer.Failed; }
    }

    /// <summary>{"app_id": …, "events": [...]}, the queued events as they were written.</summary>
    static byte[] BatchBody(string appId, List<string> batch)
    {
        var body = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(body))
        {
            json.WriteStartObject();
            json.WriteString("app_id", appId);
            json.WriteStartArray("events");
            foreach (var record in batch) json.WriteRawValue(record, skipInputValidation: true);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return body.WrittenSpan.ToArray();
    }
}
