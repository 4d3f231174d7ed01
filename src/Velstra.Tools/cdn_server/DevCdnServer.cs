/*
 * Serves a folder over HTTP and misbehaves on demand. StartAsync creates the instance, hands its
 * HandleAsync to the web host and takes BaseUrl from the started host. For each request
 * HandleAsync times and logs what AnswerAsync does; that method answers with the version
 * configuration or a file, and both stream their content through SendBodyAsync. An Exchange
 * travels along this path and collects the bytes sent and the faults that acted, so the log entry
 * can be written even when sending breaks off midway. Requests may run concurrently and share the
 * fault switches, the log queue and the seeded random source.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Velstra.Tools;

/// <summary>
/// A development CDN on 127.0.0.1: the files of a folder (with single byte ranges: 206, 416), the version
/// configuration at "/version_config" (the target of <c>cdn_url_strformat</c>), an access log and run-time fault
/// switches. Used by <c>serve-cdn</c> and in-process by tests (port 0, then read <see cref="BaseUrl"/>).
/// </summary>
public sealed class DevCdnServer : IAsyncDisposable
{
    public const string VersionConfigPath = "/" + UpdateUrls.DevelopmentVersionConfigPath;

    private const int MaxLogEntries = 10_000;
    private const int ChunkSize = 64 * 1024;
    private static readonly TimeSpan TruncationGrace = TimeSpan.FromMilliseconds(100);

    private readonly string _root;
    private readonly Random _random;
    private readonly TextWriter? _logWriter;
    private readonly ConcurrentQueue<AccessLogEntry> _log = new();
    private WebApplication? _app;

    private DevCdnServer(string root, int seed, TextWriter? logWriter)
    {
        // Absolute, so a later change of the working directory has no effect, and ending in "/",
        // so relative names can be appended by plain concatenation.
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + "/";
        _random = new Random(seed);
        // Requests can finish at the same time and a TextWriter is not thread-safe by default; the
        // wrapper keeps their log lines from mixing.
        _logWriter = logWriter is null ? null : TextWriter.Synchronized(logWriter);
    }

    /// <summary>"http://127.0.0.1:port/"; the folder's root.</summary>
    public Uri BaseUrl { get; private set; } = null!;

    public CdnFaults Faults { get; } = new();

    /// <summary>The most recent requests, oldest first.</summary>
    public IReadOnlyList<AccessLogEntry> AccessLog => _log.ToArray();

    /// <summary>Starts serving <paramref name="root"/> on <paramref name="host"/> (default 127.0.0.1):<paramref name="port"/> (0 picks a free port).</summary>
    /// <param name="seed">Seed of the random source that picks the requests failed by <see cref="CdnFaults.ErrorRate"/>.</param>
    /// <param name="accessLog">Receives one line per request, if given.</param>
    public static async Task<DevCdnServer> StartAsync(string root, int port = 0, int seed = 1, TextWriter? accessLog = null, CancellationToken cancellationToken = default, System.Net.IPAddress? host = null)
    {
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"CDN folder \"{root}\" does not exist");
        var server = new DevCdnServer(root, seed, accessLog);
        // The instance must exist before the host because its HandleAsync is the handler. The
        // address comes back from the host, since with port 0 the port is not known beforehand.
        var (app, baseUrl) = await DevWebHost.StartAsync(server.HandleAsync, host ?? System.Net.IPAddress.Loopback, port, server._root, cancellationToken);
        server.BaseUrl = baseUrl;
        server._app = app;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // _app is cleared at the end, so disposing again after that does nothing.
        if (_app is null)
            return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var exchange = new Exchange();
        try
        {
            await AnswerAsync(context, path, exchange);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // A client that disconnects cancels RequestAborted, which ends pending delays, reads
            // and writes with an exception. It is recorded here instead of being passed on to the
            // host.
            exchange.Faults.Add("client-gone");
        }
        finally
        {
            // Built in the finally block so that failed requests are logged too. The byte count
            // covers only what SendBodyAsync wrote: a HEAD, 304, 404 or 416 logs 0.
            var entry = new AccessLogEntry(DateTimeOffset.Now, request.Method, path + request.QueryString, request.Headers.Range.FirstOrDefault(),
                context.Response.StatusCode, exchange.Sent, string.Join(',', exchange.Faults), Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            _log.Enqueue(entry);
            while (_log.Count > MaxLogEntries)
                _log.TryDequeue(out _);
            _logWriter?.WriteLine(entry);
        }
    }

    /// <summary>What one request did, kept however it ends: the bytes that went out and the faults that acted.</summary>
    private sealed class Exchange
    {
        public readonly List<string> Faults = new();
        /// <summary>
        /// Updated after each chunk and also used by SendBodyAsync as its position in the body, so
        /// it must be 0 when sending starts.
        /// </summary>
        public long Sent;
    }

    private async Task AnswerAsync(HttpContext context, string path, Exchange exchange)
    {
        var response = context.Response;
        var faults = exchange.Faults;
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }
        var faulty = Faults.AppliesTo(path);
        // The draw comes last in the condition, so requests outside the path prefix, or with the
        // rate at 0, use up no random numbers. NextDouble is at least 0 and below 1: at a rate of
        // 0.25 a draw of 0.1 fails the request and 0.25 does not, while a rate of 1 fails each
        // one.
        if (faulty && Faults.ErrorRate > 0 && NextShare() < Faults.ErrorRate)
        {
            faults.Add("error");
            response.StatusCode = Faults.ErrorStatus;
            return;
        }
        if (faulty && Faults.Stall > TimeSpan.Zero)
        {
            faults.Add("stall");
            await Task.Delay(Faults.Stall, context.RequestAborted);
        }
        // Handled before the file lookup, so stale copies, ranges and validators play no part in
        // this answer; truncation and rate still do, through SendBodyAsync.
        if (path == VersionConfigPath)
        {
            await SendVersionConfigAsync(context, faulty, exchange);
            return;
        }

        var name = path.TrimStart('/');
        // A link under the root may lead anywhere: only what really lies inside it is served.
        if (Engine.RelativeContentPath.Check(name) != null || !File.Exists(_root + name) || Engine.RelativeContentPath.CheckInside(_root, _root + name) != null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var file = _root + name;
        // Reached only when the current file exists, so a file found only in the stale folder is
        // still a 404. From here on length, ETag and date come from the chosen copy.
        if (faulty && StaleCopy(name) is { } stale)
        {
            faults.Add("stale");
            file = stale;
        }
        // Unbuffered because SendBodyAsync already reads in chunks of its own.
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var validators = FileValidators.Of(new FileInfo(file));
        var asked = context.Request.GetTypedHeaders();
        validators.Describe(response.GetTypedHeaders());
        response.ContentType = ContentType(name);
        response.Headers.CacheControl = "no-cache";
        var ignoreRanges = faulty && Faults.IgnoreRanges;
        if (!ignoreRanges)
            response.Headers.AcceptRanges = "bytes";
        // Decided before the range, so a client whose copy is current gets 304 even if it asked
        // for a part. The headers are set earlier so that the 304 carries the ETag and date as
        // well.
        if (validators.NotModified(asked))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        var rangeHeader = context.Request.Headers.Range.FirstOrDefault();
        if (ignoreRanges && rangeHeader is not null)
            faults.Add("ranges-ignored");
        // A range of a file that changed since the client's part would splice two files: send the new one whole.
        if (rangeHeader is not null && !validators.RangeStillValid(asked))
            rangeHeader = null;
        // This whole-file value stands only when ranges are ignored, because Parse is not called
        // then; otherwise Parse overwrites it.
        var range = new ByteRange(0, stream.Length);
        var outcome = ignoreRanges ? ByteRange.Outcome.WholeFile : ByteRange.Parse(rangeHeader, stream.Length, out range);
        switch (outcome)
        {
            case ByteRange.Outcome.Unsatisfiable:
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{stream.Length}";
                return;
            case ByteRange.Outcome.Partial:
                response.StatusCode = StatusCodes.Status206PartialContent;
                // The end position is inclusive: bytes 200 to 299 of a 1000-byte file give "bytes
                // 200-299/1000" with a Content-Length of 100.
                response.Headers.ContentRange = $"bytes {range.Start}-{range.End}/{stream.Length}";
                break;
            default:
                response.StatusCode = StatusCodes.Status200OK;
                break;
        }
        response.ContentLength = range.Length;
        // HEAD gets the same status and headers as GET, including the length, but no body, so
        // truncation and rate limits do not act on it.
        if (HttpMethods.IsHead(context.Request.Method))
            return;
        stream.Position = range.Start;
        await SendBodyAsync(context, stream, range.Length, faulty, exchange);
    }

    private async Task SendVersionConfigAsync(HttpContext context, bool faulty, Exchange exchange)
    {
        var channel = context.Request.Query["channel"].ToString();
        // An unknown or missing channel falls back to the folder's general configuration.
        var answer = ChannelAnswer(channel) ?? _root + CdnBuilder.VersionConfigFile;
        // A signed answer is served as the bytes that were signed.
        var body = File.Exists(ReleaseSigner.ConfigManifestPath(answer)) ? await File.ReadAllBytesAsync(answer) : null;
        var config = new JsonVersionConfig();
        if (body == null && File.Exists(answer))
        {
            try
            {
                // The JSON literal null deserializes to null; the defaults are kept in that case,
                // as they are when the file does not exist.
                config = JsonSerializer.Deserialize<JsonVersionConfig>(await File.ReadAllTextAsync(answer), JsonUtil.Options) ?? config;
            }
            catch (JsonException e)
            {
                // Answering defaults would tell the clients a version nobody published.
                exchange.Faults.Add("bad-version-config");
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsync($"\"{answer}\" is not a version configuration: {e.Message}");
                return;
            }
        }
        // A folder built without --cdn-url is served from wherever this server runs.
        if (config.cdn.Length == 0)
            config.cdn = BaseUrl.ToString();
        // Signed bytes are already in body and stay untouched, so the address filled in above
        // reaches only unsigned answers.
        body ??= System.Text.Encoding.UTF8.GetBytes(config.ToJson());
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = body.Length;
        if (HttpMethods.IsHead(context.Request.Method))
            return;
        await SendBodyAsync(context, new MemoryStream(body), body.Length, faulty, exchange);
    }

    /// <summary>"version_config/&lt;channel&gt;.json" when the folder has one for this channel.</summary>
    private string? ChannelAnswer(string channel)
    {
        // Refusing "/" keeps the channel a single file name directly inside version_config.
        if (channel.Length == 0 || channel.Contains('/') || Engine.RelativeContentPath.Check(channel) != null)
            return null;
        var path = _root + "version_config/" + channel + ".json";
        return File.Exists(path) ? path : null;
    }

    private string? StaleCopy(string name)
    {
        if (Faults.StaleFolder is not { } folder)
            return null;
        // Read once: the setter swaps in a new set instead of changing the old one, so both tests
        // below see the same selection.
        var chosen = Faults.StaleFiles;
        if (chosen.Count > 0 && !chosen.Contains(name))
            return null;
        var path = Path.Combine(folder, name);
        return File.Exists(path) && Engine.RelativeContentPath.CheckInside(folder, path) is null ? path : null;
    }

    private async Task SendBodyAsync(HttpContext context, Stream source, long length, bool faulty, Exchange exchange)
    {
        var faults = exchange.Faults;
        var cutAt = faulty ? Faults.TruncateAfterBytes : -1;
        var rate = faulty ? Faults.BytesPerSecond : 0;
        if (rate > 0)
            faults.Add("rate");
        // Aims at about 20 chunks a second, which keeps a slow transfer even: 100,000 bytes per
        // second gives chunks of 5,000. Rates below 20 would give 0 and are raised to 1; high
        // rates stop at ChunkSize.
        var chunk = rate > 0 ? (int)Math.Clamp(rate / 20, 1, ChunkSize) : ChunkSize;
        var buffer = new byte[chunk];
        var body = context.Response.Body;
        var clock = Stopwatch.StartNew();
        while (exchange.Sent < length)
        {
            var sent = exchange.Sent;
            var want = (int)Math.Min(chunk, length - sent);
            // With a cut at 300 in a 1000-byte body, the first pass wants 300 bytes and the second
            // 0, which triggers the cut. A body no longer than the limit ends the loop first and
            // goes out whole.
            if (cutAt >= 0)
                want = (int)Math.Min(want, cutAt - sent);
            if (want <= 0)
            {
                faults.Add("truncated");
                await body.FlushAsync(context.RequestAborted);
                // Let the bytes reach the client before the cut, so it can resume from all of them.
                await Task.Delay(TruncationGrace, context.RequestAborted);
                context.Abort();
                return;
            }
            // A read may return fewer bytes than wanted, so progress is counted by what was read.
            // Nothing at all before the promised length means the Content-Length cannot be met.
            var read = await source.ReadAsync(buffer.AsMemory(0, want), context.RequestAborted);
            if (read <= 0)
                throw new IOException("the file shrank while it was served");
            await body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            exchange.Sent += read;
            if (rate > 0)
            {
                await body.FlushAsync(context.RequestAborted);
                // Paced against the whole transfer, not the last chunk, so time spent reading and
                // writing is made up for: at 1,000 bytes per second, 500 bytes sent after 0.3 s
                // leave a wait of 0.2 s.
                var due = TimeSpan.FromSeconds((double)exchange.Sent / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                    await Task.Delay(due, context.RequestAborted);
            }
        }
    }

    private double NextShare()
    {
        // A seeded Random is not thread-safe. The seed fixes the sequence of draws; which request
        // gets which draw depends on the order they arrive here.
        lock (_random)
            return _random.NextDouble();
    }

    private static string ContentType(string name) => Path.GetExtension(name) switch
    {
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
