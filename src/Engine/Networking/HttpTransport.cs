using System.Net.Sockets;

namespace Engine;

/// <summary>HTTP and HTTPS through one shared connection pool.</summary>
internal static class HttpTransport
{
    // Bodies are inflated here, and what they inflate to is bounded by the request's body limit.
    static readonly HttpClient s_client = HttpClients.Create(decompress: true, Timeout.InfiniteTimeSpan);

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
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is { } content)
            {
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        HttpResponseMessage response;
        try
        {
            response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            return WebTransferOutcome.Failed(DescribeConnectFailure(uri, e));
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return WebTransferOutcome.Failed($"Cannot connect to destination host {uri.Host}:{uri.Port} (connect timeout)");
        }

        using (response)
        {
            var code = (long)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
            foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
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
            if (code >= 400)
            {
                var status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
                return new WebTransferOutcome(WebRequestResult.ProtocolError, status, code, headers);
            }
            return new WebTransferOutcome(WebRequestResult.Success, null, code, headers);
        }
    }

    static string DescribeConnectFailure(Uri uri, HttpRequestException e)
    {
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
