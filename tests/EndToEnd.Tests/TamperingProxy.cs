using System.Collections.Concurrent;
using System.Net;

namespace Velstra.EndToEnd.Tests;

/// <summary>
/// An HTTP proxy on 127.0.0.1 between a client and a CDN server, standing for a hostile network or a CDN that
/// was taken over: it passes requests on (with their ranges) unless <see cref="Tamper"/> forges an answer, and
/// remembers every request and every body it forged.
/// </summary>
public sealed class TamperingProxy : IDisposable
{
    readonly HttpListener _listener = new();
    readonly HttpClient _client = new(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = DecompressionMethods.None });
    readonly Task _serving;

    /// <summary>
    /// Called with the path (without its query) and the upstream's whole body (null when it had none); returns the
    /// forged answer (null body: 404), or null to pass the request on untouched.
    /// </summary>
    public Func<string, byte[]?, (byte[]? body, bool forged)?>? Tamper;

    public TamperingProxy(string upstream)
    {
        Upstream = upstream;
        BaseUrl = Listen();
        _serving = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    // The listener cannot take port 0: a free port is picked, and picked again when another test took it first.
    string Listen()
    {
        for (int attempt = 1; ; attempt++)
        {
            var url = $"http://127.0.0.1:{LoopbackPort.Free()}/";
            _listener.Prefixes.Add(url);
            try
            {
                _listener.Start();
                return url;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                _listener.Prefixes.Remove(url);
            }
        }
    }

    public string Upstream { get; set; }

    /// <summary>Every request, as path and query.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Every body the proxy made up.</summary>
    public ConcurrentBag<byte[]> Forged { get; } = new();

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _serving.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _client.Dispose();
    }

    async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    async Task AnswerAsync(HttpListenerContext context)
    {
        var target = context.Request.Url!.PathAndQuery;
        Requests.Enqueue(target);
        var response = context.Response;
        try
        {
            var path = context.Request.Url.AbsolutePath;
            if (Tamper != null)
            {
                using var whole = await _client.GetAsync(Upstream.TrimEnd('/') + target);
                var upstreamBody = whole.IsSuccessStatusCode ? await whole.Content.ReadAsByteArrayAsync() : null;
                if (Tamper(path, upstreamBody) is var (body, forged))
                {
                    if (body == null)
                    {
                        response.StatusCode = 404;
                    }
                    else
                    {
                        if (forged) Forged.Add(body);
                        response.StatusCode = 200;
                        response.ContentLength64 = body.Length;
                        await response.OutputStream.WriteAsync(body);
                    }
                    return;
                }
            }
            using var request = new HttpRequestMessage(HttpMethod.Get, Upstream.TrimEnd('/') + target);
            if (context.Request.Headers["Range"] is { } range) request.Headers.TryAddWithoutValidation("Range", range);
            using var answer = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            response.StatusCode = (int)answer.StatusCode;
            if (answer.Content.Headers.ContentRange is { } contentRange) response.Headers["Content-Range"] = contentRange.ToString();
            if (answer.Content.Headers.ContentLength is { } length) response.ContentLength64 = length;
            await answer.Content.CopyToAsync(response.OutputStream);
        }
        catch (Exception e) when (e is HttpRequestException or HttpListenerException or IOException)
        {
            response.StatusCode = 502;
        }
        finally
        {
            try { response.Close(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
        }
    }
}
