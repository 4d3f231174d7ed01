using System.Buffers;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Net;
using System.Net.Http.Headers;
using Engine;

namespace Velstra;

/// <summary>
/// One download: a GET into a local file that resumes after the bytes already there, bounded by a time limit
/// that grows with the file's size and by the listed size. Single use; runs on the download worker. It does not
/// check what arrived: size and checksum are the caller's business.
/// </summary>
public class HttpDownLoad
{
    internal const int HeaderTimeoutMilliseconds = 15_000;
    internal const int ReadTimeoutMilliseconds = 800;
    const int MinimumSpeed = 256;
    const int MinimumTimeOut = 20;

    // One client for every transfer, so connections to the content server are kept and reused; bytes as sent, for ranges.
    static readonly HttpClient s_client = HttpClients.Create(decompress: false, Timeout.InfiniteTimeSpan, maxConnectionsPerServer: 512);

    public string url;
    public string localFile;

    /// <summary>Listed size in KiB; the file never grows past it plus the rounding to KiB (<see cref="MaxBytes"/>).</summary>
    public int size;

    /// <summary>Assumed rate in KiB per second.</summary>
    public int speed;

    /// <summary>Seconds allowed for reading the body.</summary>
    public int timeOut;

    public string abName;
    public Action<NotiData>? func;
    public string errorStr = "";
    public DownLoadEnum downLoadEnum = DownLoadEnum.UnKown;

    /// <summary>HTTP status of the answer; 0 while none came.</summary>
    public int statusCode;

    /// <summary>The server sent more than <see cref="MaxBytes"/>: the transfer stopped there and failed.</summary>
    public bool BodyTooLong { get; private set; }

    /// <summary>The longest file whose size rounds to <see cref="size"/> KiB.</summary>
    public long MaxBytes => Math.Max(size, 0) * 1024L + 512;

    // Set from the stall timer or the abandon signal; the body read then fails because its stream is gone.
    Stream? _body;
    volatile string? _abortReason;

    public HttpDownLoad(string url, string localFile, int size, int speed, string abName, int timeOut)
    {
        this.url = url;
        this.localFile = localFile;
        this.size = size;
        this.abName = abName;
        this.speed = Math.Max(speed, MinimumSpeed);
        this.timeOut = Math.Max(timeOut, MinimumTimeOut);
        if (size != 0)
        {
            int expected = size / this.speed;
            if (2 * expected > this.timeOut) this.timeOut = 2 * expected;
        }
    }

    /// <summary>The result; only the task itself changes it.</summary>
    public DownLoadEnum downLoadResult
    {
        get => downLoadEnum;
        set { }
    }

    /// <summary>Bytes per body read for an expected size in KiB: bigger bundles take fewer, larger reads.</summary>
    internal static int BufferSize(int sizeKiB) => sizeKiB switch
    {
        > 4096 => 131_072,
        > 2048 => 65_536,
        > 1024 => 16_384,
        _ => 8_196,
    };

    /// <summary>Runs the whole transfer on the calling thread (the download worker) and sets the result.</summary>
    public void DownLoad() => DownLoad(Facade.Process.Traffic, CancellationToken.None);

    /// <summary>
    /// As <see cref="DownLoad()"/>, counting the bytes written in <paramref name="traffic"/>; <paramref name="abandon"/>
    /// cuts a transfer short, leaving its bytes on disk.
    /// </summary>
    internal void DownLoad(TrafficCounters traffic, CancellationToken abandon)
    {
        FileStream? file = null;
        HttpResponseMessage? response = null;
        byte[]? buffer = null;
        try
        {
            var folder = Path.GetDirectoryName(localFile);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            file = new FileStream(localFile, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

            long offset = file.Length;
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new RangeHeaderValue(offset, null);
            // A compressed answer would make byte ranges count compressed bytes, and inflate without bound.
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
            file.Position = offset;

            using (var headers = CancellationTokenSource.CreateLinkedTokenSource(abandon))
            {
                headers.CancelAfter(HeaderTimeoutMilliseconds);
                try
                {
                    response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, headers.Token);
                }
                catch (OperationCanceledException) when (!abandon.IsCancellationRequested)
                {
                    throw new TimeoutException($"no answer within {HeaderTimeoutMilliseconds} ms");
                }
            }
            statusCode = (int)response.StatusCode;
            response.EnsureSuccessStatusCode();
            // A server that ignores the range sends the whole file: it replaces what was there instead of following it.
            if (response.StatusCode != HttpStatusCode.PartialContent)
            {
                file.SetLength(0);
                file.Position = 0;
            }

            int length = BufferSize(size);
            buffer = ArrayPool<byte>.Shared.Rent(length);
            ReadBody(response.Content.ReadAsStream(abandon), file, buffer.AsSpan(0, length), traffic, abandon);
        }
        catch (Exception e)
        {
            Fail(_abortReason ?? e.Message);
        }
        finally
        {
            _body?.Dispose();
            response?.Dispose();
            file?.Dispose();
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    void ReadBody(Stream body, FileStream file, Span<byte> buffer, TrafficCounters traffic, CancellationToken abandon)
    {
        _body = body;
        using var stall = new Timer(static state => ((HttpDownLoad)state!).Abort($"no body data within {ReadTimeoutMilliseconds} ms"), this,
            Timeout.Infinite, Timeout.Infinite);
        using var abandoned = abandon.Register(static state => ((HttpDownLoad)state!).Abort("the download was abandoned"), this);
        long started = Stopwatch.GetTimestamp();
        while (true)
        {
            stall.Change(ReadTimeoutMilliseconds, Timeout.Infinite);
            int read = body.Read(buffer);
            stall.Change(Timeout.Infinite, Timeout.Infinite);
            if (_abortReason is { } reason) throw new IOException(reason);
            if (read <= 0)
            {
                if (downLoadEnum == DownLoadEnum.UnKown) downLoadEnum = DownLoadEnum.OK;
                return;
            }
            long room = MaxBytes - file.Position;
            if (read > room)
            {
                int kept = (int)Math.Max(room, 0);
                file.Write(buffer[..kept]);
                traffic.AddDownloaded(kept);
                BodyTooLong = true;
                throw new IOException($"the body of {abName} is longer than its listed {size} KiB");
            }
            file.Write(buffer[..read]);
            traffic.AddDownloaded(read);
            if (Stopwatch.GetElapsedTime(started).TotalSeconds > timeOut)
            {
                downLoadEnum = DownLoadEnum.TimeOut;
                return;
            }
        }
    }

    void Abort(string reason)
    {
        _abortReason ??= reason;
        try { _body?.Dispose(); }
        catch (Exception) { }
    }

    void Fail(string message)
    {
        Thread.Sleep(10);
        downLoadEnum = DownLoadEnum.Fail;
        errorStr = message;
        Debug.LogError(message);
    }
}
