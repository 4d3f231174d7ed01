/*
 * Gives download tests a body without a stated length, so that the client has to end the transfer
 * itself. The constructor starts the listener and an accept loop, and each connection is served by
 * its own task. The counters and the last request head are shared between those tasks and the
 * test. Dispose cancels the token and stops the listener, which ends the loop and the writers
 * through the exceptions they filter.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velstra.Tests.download;

/// <summary>A loopback HTTP server that answers every GET with 200 and a body that never ends; counts requests and bytes sent.</summary>
internal sealed class EndlessBodyServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the real one back, which works because
    /// the constructor has started the listener.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    long _bytesSent;
    int _requests;

    public EndlessBodyServer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public string Url(string name) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{name}";

    public int Requests => Volatile.Read(ref _requests);

    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>The request head of the last request, as received.</summary>
    public string LastRequest { get; private set; } = "";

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
            // Reading one byte at a time stops exactly at the blank line ending the head; a read
            // of 0 bytes, from a closed client, ends the loop too.
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one, _stop.Token) == 1) head.Append((char)one[0]);
            LastRequest = head.ToString();
            Interlocked.Increment(ref _requests);
            // Without a Content-Length the body lasts until the connection closes.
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
