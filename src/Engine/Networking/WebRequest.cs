namespace Engine;

/// <summary>
/// One request for text or bytes from <c>http(s)://</c>, <c>file://</c> (or an absolute path) or
/// <c>jar:file://&lt;zip&gt;!/&lt;entry&gt;</c>. The transfer runs on I/O threads; the result is delivered on the main
/// thread when the frame loop polls the operation returned by <see cref="SendWebRequest"/>, which coroutines can wait on.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    // Held while the I/O thread hands a block to the download handler, so Dispose never frees it mid-write.
    readonly Lock _handlerGate = new();
    CancellationTokenSource? _cancel;
    WebRequestAsyncOperation? _operation;
    WebTransferOutcome? _outcome;
    long _contentLength = -1;
    long _received;
    bool _aborted;
    bool _disposed;

    /// <summary>Body bytes this request may receive (after decompression); a longer body fails the request.</summary>
    public long MaxBodyBytes { get; set; } = ContentLimits.MaxWebRequestBodyBytes;

    public WebRequest(string url, string method = "GET")
    {
        this.url = url;
        this.method = method;
    }

    /// <summary>A GET whose body is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Get(string url) => new(url) { downloadHandler = new DownloadHandlerBuffer() };

    /// <summary>A POST of <paramref name="data"/> (UTF-8) whose answer is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Post(string url, string data, string contentType = "application/x-www-form-urlencoded") =>
        new(url, "POST")
        {
            downloadHandler = new DownloadHandlerBuffer(),
            uploadData = System.Text.Encoding.UTF8.GetBytes(data),
            uploadContentType = contentType,
        };

    public string url { get; set; }

    public string method { get; set; }

    /// <summary>Seconds before the request fails with a time-out; 0 waits without limit.</summary>
    public int timeout { get; set; }

    public DownloadHandler? downloadHandler { get; set; }

    /// <summary>Body sent with the request (POST, PUT); null sends none.</summary>
    public byte[]? uploadData { get; set; }

    public string uploadContentType { get; set; } = "application/octet-stream";

    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>True once the frame loop has delivered the result.</summary>
    public bool isDone => _operation?.isDone ?? false;

    public WebRequestResult result { get; private set; }

    /// <summary>Null on success; otherwise a text saying what failed (unreachable host, HTTP status, missing file or entry).</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status; for files and zip entries 200 when found and 404 when missing; 0 when nothing answered.</summary>
    public long responseCode { get; private set; }

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>From 0 to 1; 0 while the size is unknown, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var length = Interlocked.Read(ref _contentLength);
            return length > 0 ? Math.Min(1f, (float)Interlocked.Read(ref _received) / length) : 0f;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        if (_operation is not null) throw new InvalidOperationException("headers cannot change after the request was sent");
        _requestHeaders[name] = value;
    }

    internal IReadOnlyDictionary<string, string> requestHeaders => _requestHeaders;

    public string? GetResponseHeader(string name) =>
        isDone && _outcome?.Headers is { } headers && headers.TryGetValue(name, out var value) ? value : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => isDone ? _outcome?.Headers : null;

    /// <summary>Starts the transfer; the frame loop polls the returned operation, which completes on the main thread.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("a web request can be sent only once");
        _operation = new WebRequestAsyncOperation(this);
        _cancel = new CancellationTokenSource();
        if (timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = _cancel.Token;
        _ = Task.Run(() => RunTransferAsync(token));
        FrameLoop.Current.Track(_operation);
        return _operation;
    }

    /// <summary>Stops a running transfer; the request then ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_operation is null || isDone) return;
        _aborted = true;
        _cancel?.Cancel();
    }

    /// <summary>Aborts a running transfer and frees the received data (and the download handler, unless told otherwise).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        lock (_handlerGate) _disposed = true;
        if (disposeDownloadHandlerOnDispose) downloadHandler?.Dispose();
    }

    async Task RunTransferAsync(CancellationToken token)
    {
        WebTransferOutcome outcome;
        try
        {
            outcome = await WebTransport.RunAsync(this, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = WebTransferOutcome.Failed(_aborted ? "Request aborted" : $"Request timeout after {timeout} s");
        }
        catch (Exception e)
        {
            outcome = WebTransferOutcome.Failed(e.Message);
        }
        // A body cut short is of no use to anyone, and kept until the script disposes the request it would add up.
        if (outcome.Result == WebRequestResult.ConnectionError)
        {
            lock (_handlerGate) downloadHandler?.ReleaseReceived();
        }
        Volatile.Write(ref _outcome, outcome);
    }

    /// <summary>Runs on an I/O thread when the body's size is known.</summary>
    internal void AnnounceLength(long length)
    {
        Interlocked.Exchange(ref _contentLength, length);
        lock (_handlerGate)
        {
            if (!_disposed) downloadHandler?.ReceiveContentLength(length);
        }
    }

    /// <summary>Runs on an I/O thread for each block of the body.</summary>
    internal void Deliver(ReadOnlySpan<byte> block)
    {
        lock (_handlerGate)
        {
            if (!_disposed) downloadHandler?.ReceiveData(block);
        }
        Interlocked.Add(ref _received, block.Length);
    }

    /// <summary>Runs on the main thread from the operation's poll: true once the result has been delivered.</summary>
    internal bool TryFinish()
    {
        var outcome = Volatile.Read(ref _outcome);
        if (outcome is null) return false;
        result = outcome.Result;
        error = outcome.Error;
        responseCode = outcome.ResponseCode;
        if (downloadHandler is { } handler && !handler.isDone)
        {
            handler.Finish(transferSucceeded: result == WebRequestResult.Success);
            if (result == WebRequestResult.Success && handler.error is { } handlerError)
            {
                result = WebRequestResult.DataProcessingError;
                error = handlerError;
            }
        }
        _cancel?.Dispose();
        _cancel = null;
        return true;
    }
}
