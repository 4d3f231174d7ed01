using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Velstra;

/// <summary>
/// Our own analytics client: events are queued on disk (<see cref="AnalyticsQueue"/>) and a background sender
/// posts them in order, in batches, as JSON to the collector endpoint, retrying with a growing pause while it does
/// not answer. Each event carries a unique id, so a batch sent twice (the answer lost, the client stopped before
/// it forgot the batch) is recognised by the collector. Reports come from the main thread.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const int BatchSize = 50;
    static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(15) };

    readonly string _appId;
    readonly Uri? _endpoint;
    readonly AnalyticsQueue _queue;
    readonly SemaphoreSlim _wake = new(0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _sender;

    /// <param name="appId">The game's id at the collector; a secret of the account: never logged.</param>
    /// <param name="endpoint">Where batches are posted; empty keeps every event on disk.</param>
    /// <param name="queueFile">The on-disk queue.</param>
    public AnalyticsClient(string appId, string endpoint, string queueFile)
    {
        _appId = appId;
        _queue = new AnalyticsQueue(queueFile);
        if (Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") _endpoint = uri;
        else if (endpoint.Length > 0) Debug.LogWarning($"[analytics] the collector endpoint \"{endpoint}\" is not an http(s) URL: events stay queued");
        _sender = _endpoint is null ? Task.CompletedTask : Task.Run(SendLoop);
    }

    /// <summary>Pause after the first failed post; doubled on each further failure up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromSeconds(60);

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
        var delay = RetryDelay;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var batch = _queue.Peek(BatchSize);
                if (batch.Count == 0)
                {
                    await _wake.WaitAsync(token).ConfigureAwait(false);
                    continue;
                }
                if (await Post(batch, token).ConfigureAwait(false))
                {
                    _queue.RemoveOldest(batch.Count);
                    delay = RetryDelay;
                    continue;
                }
                await Task.Delay(delay, token).ConfigureAwait(false);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxRetryDelay.Ticks));
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task<bool> Post(List<string> batch, CancellationToken token)
    {
        var body = new StringBuilder("{\"app_id\":").Append(JsonSerializer.Serialize(_appId)).Append(",\"events\":[");
        body.AppendJoin(',', batch).Append("]}");
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
            using var answer = await s_http.PostAsync(_endpoint, content, token).ConfigureAwait(false);
            return answer.IsSuccessStatusCode;
        }
        catch (HttpRequestException) { return false; }
        catch (TaskCanceledException) when (!token.IsCancellationRequested) { return false; }
    }
}
