/*
 * Relays TCP connections to a target, delaying the bytes both ways. One loop accepts clients, each
 * gets its own connection to the target, and two pumps per client carry one direction each. A pump
 * reads at once and queues chunks with a due time, while a separate writer sends them when due.
 * One cancellation token, set on disposal, stops all of it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Velstra.Benchmarks;

/// <summary>
/// A loopback TCP proxy that holds every chunk it relays for a fixed delay in each direction, as a distant server
/// would: the round trip grows by twice the delay while the bandwidth stays loopback's.
/// </summary>
public sealed class LatencyProxy : IAsyncDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly IPEndPoint _target;
    readonly TimeSpan _delay;
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;

    public LatencyProxy(IPEndPoint target, TimeSpan delay)
    {
        _target = target;
        _delay = delay;
        // Listening starts before the constructor returns, so Port already holds the number the
        // system chose for port 0.
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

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
            // Not awaited, so the loop can accept further clients while this one is relayed.
            _ = RelayAsync(client);
        }
    }

    async Task RelayAsync(TcpClient client)
    {
        using var _ = client;
        using var server = new TcpClient { NoDelay = true };
        client.NoDelay = true;
        try
        {
            await server.ConnectAsync(_target, _stop.Token);
            var toServer = PumpAsync(client.GetStream(), server.GetStream());
            var toClient = PumpAsync(server.GetStream(), client.GetStream());
            // The first direction to end ends the relay, and leaving the method disposes both
            // sockets. WhenAny does not rethrow a pump's failure.
            await Task.WhenAny(toServer, toClient);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
        {
        }
    }

    // Reads as fast as the source sends, and writes each chunk once its delay has passed, in order.
    async Task PumpAsync(NetworkStream from, NetworkStream to)
    {
        // Unbounded, so a read never waits for a delayed write and the delay does not throttle the
        // sender.
        var chunks = Channel.CreateUnbounded<(long Due, byte[] Bytes)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writing = WriteAsync(chunks.Reader, to);
        try
        {
            var buffer = new byte[64 << 10];
            while (true)
            {
                int n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                // The range on an array makes a copy, so the next read may reuse the buffer.
                chunks.Writer.TryWrite((Stopwatch.GetTimestamp() + (long)(_delay.TotalSeconds * Stopwatch.Frequency), buffer[..n]));
            }
        }
        finally
        {
            // Completed on failure too, otherwise the writer would wait for more chunks.
            chunks.Writer.TryComplete();
        }
        // Queued chunks drain before the shutdown, so the receiver sees the end of the stream only
        // after the last byte.
        await writing;
        to.Socket.Shutdown(SocketShutdown.Send);
    }

    async Task WriteAsync(ChannelReader<(long Due, byte[] Bytes)> chunks, NetworkStream to)
    {
        await foreach (var (due, bytes) in chunks.ReadAllAsync(_stop.Token))
        {
            // Waits only for what remains: with a 50 ms delay, a chunk read 1 ms after another
            // leaves about 1 ms after it, not 50. A chunk already due gives a negative wait and
            // goes at once.
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
            if (wait > TimeSpan.Zero) await Task.Delay(wait, _stop.Token);
            await to.WriteAsync(bytes, _stop.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        // The accept loop turns the cancellation into a normal return, so this await does not
        // throw for it.
        await _accepting;
    }
}
