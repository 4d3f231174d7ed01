/*
 * Sends a WebRequest over HTTP and reports how it ended as a WebTransferOutcome. RunAsync builds
 * the message, waits for the response headers, then streams the body into the request's download
 * handler through WebTransport.CopyAsync, and only afterwards judges the status code. Requests
 * share one static client, so connections are pooled between them. WarmUp drives the same RunAsync
 * against a loopback listener served by AnswerOnceAsync, which spares the first real request the
 * set-up cost.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>HTTP and HTTPS through one shared connection pool.</summary>
internal static class HttpTransport
{
    // Bodies are inflated here, and what they inflate to is bounded by the request's body limit.
    static readonly HttpClient s_client = HttpClients.Create(decompress: true, Timeout.InfiniteTimeSpan);

    /// <summary>
    /// Content-Length matches the two bytes of "{}", and "Connection: close" keeps the pool from
    /// holding a connection to a listener that is about to stop.
    /// </summary>
    static readonly byte[] s_warmUpAnswer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");

    /// <summary>
    /// One GET through the shared client, the way every request goes, to a listener of its own on loopback that
    /// answers at once: the HTTP stack's one-time set-up (its code, the connection pool, the header parsing) then
    /// happens here, not in the first real request. Blocks; for a warm-up thread. Nothing stays open.
    /// </summary>
    public static void WarmUp()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint once the
        // listener has started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The accept must be pending before the request is sent, because the next call blocks this
        // thread until an answer arrives.
        var answered = AnswerOnceAsync(listener);
        using var request = new WebRequest($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/") { downloadHandler = new DownloadHandlerBuffer() };
        RunAsync(request, new Uri(request.url), CancellationToken.None).GetAwaiter().GetResult();
        // a request that went elsewhere (a proxy in the way) leaves the accept waiting: stopping the listener ends it
        listener.Stop();
        try
        {
            answered.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    static async Task AnswerOnceAsync(TcpListener listener)
    {
        using var socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
        var head = new byte[4096];
        int read = 0;
        // Searches everything read so far, so a blank line split across two receives is still
        // found; a full buffer or a closed peer also ends the loop.
        while (read < head.Length && head.AsSpan(0, read).IndexOf("\r\n\r\n"u8) < 0)
        {
            int n = await socket.ReceiveAsync(head.AsMemory(read), SocketFlags.None).ConfigureAwait(false);
            if (n == 0) break;
            read += n;
        }
        await socket.SendAsync(s_warmUpAnswer, SocketFlags.None).ConfigureAwait(false);
        socket.Shutdown(SocketShutdown.Both);
    }

    /// <summary>
    /// Connect failures, broken bodies and error statuses come back as outcomes. Cancellation
    /// through the token and WebBodyLimitException escape to WebRequest.RunTransferAsync, which
    /// turns them into failed outcomes.
    /// </summary>
    public static async Task<WebTransferOutcome> RunAsync(WebRequest request, Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.method), uri);
        if (request.uploadData is { } body)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", request.uploadContentType);
        }
        foreach (var (name, value) in request.requestHeaders)
        {
            // The message refuses content headers such as Content-Type, so these go to the body's
            // headers; removing first makes the caller's value replace uploadContentType instead
            // of joining it.
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is { } content)
            {
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        HttpResponseMessage response;
        try
        {
            // Returning at the headers lets CopyAsync enforce MaxBodyBytes while the body arrives,
            // instead of the client buffering it whole.
            response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            return WebTransferOutcome.Failed(DescribeConnectFailure(uri, e));
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            // The client's own time-out is infinite, so a cancellation that did not come from the
            // token is the handler's connect limit.
            return WebTransferOutcome.Failed($"Cannot connect to destination host {uri.Host}:{uri.Port} (connect timeout)");
        }

        using (response)
        {
            var code = (long)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
            foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
            // Absent for chunked or decompressed bodies; downloadProgress then stays 0 until the
            // request is done.
            if (response.Content.Headers.ContentLength is { } length) request.AnnounceLength(length);
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await WebTransport.CopyAsync(stream, request, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                return new WebTransferOutcome(WebRequestResult.ConnectionError, $"Connection lost while receiving data ({e.Message})", code, headers);
            }
            // Checked after the copy so that an error page stays readable: a 404 keeps its body in
            // the handler, whereas a ConnectionError makes RunTransferAsync drop it.
            if (code >= 400)
            {
                // TrimEnd removes the space left by an empty reason phrase, as in "HTTP/2.0 404 ".
                var status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
                return new WebTransferOutcome(WebRequestResult.ProtocolError, status, code, headers);
            }
            return new WebTransferOutcome(WebRequestResult.Success, null, code, headers);
        }
    }

    static string DescribeConnectFailure(Uri uri, HttpRequestException e)
    {
        // Null when the cause was not a socket error, such as a failed TLS handshake; the last arm
        // then uses the exception's message.
        var socket = e.InnerException as SocketException;
        return socket?.SocketErrorCode switch
        {
            SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData =>
                $"Cannot resolve destination host \"{uri.Host}\"",
            SocketError.ConnectionRefused => $"Cannot connect to destination host {uri.Host}:{uri.Port} (connection refused)",
            { } other => $"Cannot connect to destination host {uri.Host}:{uri.Port} ({other})",
            null => $"Request to {uri.Host}:{uri.Port} failed ({e.Message})",
        };
    }
}
