using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velstra.Tests.Fixtures;

/// <summary>
/// A loopback HTTP server with hostile answers, chosen by the last segment of the request path: a body that never
/// ends (for any name without an answer of its own), a fixed text, or a gzip body that inflates to far more than it
/// weighs. Counts requests and body bytes sent, per name and in all.
/// </summary>
internal sealed class HostileHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<string, Func<NetworkStream, CancellationToken, Task>> _answers = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> _requestsByName = new(StringComparer.Ordinal);
    long _bytesSent;
    int _requests;

    public HostileHttpServer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public string Url(string name) => BaseUrl + name;

    public int Requests => Volatile.Read(ref _requests);

    public int RequestsFor(string name) => _requestsByName.GetValueOrDefault(name);

    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>The request head of the last request, as received.</summary>
    public string LastRequest { get; private set; } = "";

    /// <summary>From now on <paramref name="name"/> is answered 200 with <paramref name="text"/>.</summary>
    public void AnswerText(string name, string text) => Answer(name, "", Encoding.UTF8.GetBytes(text));

    /// <summary>From now on <paramref name="name"/> is answered with gzip that inflates to <paramref name="inflatedBytes"/> zero bytes.</summary>
    public void AnswerGzipBomb(string name, int inflatedBytes)
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int left = inflatedBytes; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, Math.Min(left, zeros.Length));
        }
        Answer(name, "Content-Encoding: gzip\r\n", packed.ToArray());
    }

    void Answer(string name, string headers, byte[] body) => _answers[name] = async (stream, token) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nConnection: close\r\n{headers}Content-Length: {body.Length}\r\n\r\n"), token);
        await stream.WriteAsync(body, token);
        Interlocked.Add(ref _bytesSent, body.Length);
    };

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one, _stop.Token) == 1) head.Append((char)one[0]);
            LastRequest = head.ToString();
            var target = LastRequest.Split(' ') is { Length: > 1 } parts ? parts[1].Split('?')[0] : "/";
            var name = target[(target.LastIndexOf('/') + 1)..];
            _requestsByName.AddOrUpdate(name, 1, (_, count) => count + 1);
            Interlocked.Increment(ref _requests);
            if (_answers.TryGetValue(name, out var answer))
            {
                await answer(stream, _stop.Token);
                return;
            }
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
            var chunk = new byte[16 * 1024];
            while (true)
            {
                await stream.WriteAsync(chunk, _stop.Token);
                Interlocked.Add(ref _bytesSent, chunk.Length);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
