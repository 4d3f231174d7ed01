/*
 * Carries JSON texts between one socket client at a time and the code that drains the queue. The
 * constructor starts listening and launches the acceptor thread, which reads a client to its end
 * in ReadMessages, queues the Disconnected marker and then accepts the next. Next drains that
 * queue, while Send writes to the current stream, which the acceptor sets and clears under the
 * lock that Send holds.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velstra.Lua.Debugging;

/// <summary>
/// The Debug Adapter Protocol's transport on loopback: one client at a time, messages framed by a
/// "Content-Length" header. A reader thread queues each message's JSON text; any thread may send.
/// </summary>
internal sealed class DapChannel : IDisposable
{
    /// <summary>Queued when the client goes: the debugger detaches.</summary>
    public const string Disconnected = "";

    readonly TcpListener _listener;
    readonly BlockingCollection<string> _incoming = new();
    readonly object _writeGate = new();
    readonly Thread _acceptor;
    NetworkStream? _stream;
    volatile bool _disposed;

    public DapChannel(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _acceptor = new Thread(AcceptLoop) { IsBackground = true, Name = "debug adapter" };
        _acceptor.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public bool IsConnected => _stream is not null;

    public bool HasIncoming => _incoming.Count > 0;

    /// <summary>The next message, or null when none waits and <paramref name="block"/> is false.</summary>
    public string? Next(bool block)
    {
        if (block)
        {
            // Take throws once Dispose has completed the queue and it is empty, so a blocked
            // caller wakes with the marker instead of hanging.
            try { return _incoming.Take(); }
            catch (InvalidOperationException) { return Disconnected; }
        }
        return _incoming.TryTake(out var message) ? message : null;
    }

    public void Send(string json)
    {
        // The header counts bytes, not characters: {"a":"é"} has 9 characters but goes out with a
        // length of 10.
        var body = Encoding.UTF8.GetBytes(json);
        var header = Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n");
        // Held over both writes, so that messages from two threads cannot mix their headers and
        // bodies.
        lock (_writeGate)
        {
            if (_stream is not { } stream) return;
            try
            {
                stream.Write(header);
                stream.Write(body);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            using (client)
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                lock (_writeGate) _stream = stream;
                try { ReadMessages(stream); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or FormatException) { }
                lock (_writeGate) _stream = null;
            }
            if (!_disposed) _incoming.TryAdd(Disconnected);
        }
    }

    void ReadMessages(Stream stream)
    {
        var header = new StringBuilder();
        while (true)
        {
            header.Clear();
            // -1 means no length seen yet, as 0 would be a valid one; set anew per message so that
            // an old length cannot carry over.
            int length = -1;
            // header lines up to the empty one
            while (true)
            {
                int b = stream.ReadByte();
                if (b < 0) return;
                if (b == '\n')
                {
                    var line = header.ToString().TrimEnd('\r');
                    header.Clear();
                    if (line.Length == 0) break;
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                    continue;
                }
                header.Append((char)b);
            }
            if (length < 0) throw new FormatException("a message without Content-Length");
            var body = new byte[length];
            // A client that closes mid-body causes an EndOfStreamException, which is an
            // IOException, so AcceptLoop treats it as the end of this client.
            stream.ReadExactly(body);
            if (!_incoming.TryAdd(Encoding.UTF8.GetString(body))) return;
        }
    }

    public void Dispose()
    {
        // The flag comes first: stopping the listener and closing the stream break the acceptor's
        // blocking calls, and it must then find the flag set to leave its loop.
        _disposed = true;
        _listener.Stop();
        lock (_writeGate) _stream?.Dispose();
        _incoming.CompleteAdding();
    }
}
