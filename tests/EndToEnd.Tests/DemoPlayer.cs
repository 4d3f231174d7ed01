/*
 * Connects to the demo game server over TCP, logs in from the constructor and lets a test send
 * further messages. A background thread reads incoming frames and queues the positions of
 * player-moved messages, which the test thread reads as a snapshot. The concurrent queue is what
 * the two threads share.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Velstra.EndToEnd.Tests;

/// <summary>A second player speaking the demo protocol directly.</summary>
internal sealed class DemoPlayer : IDisposable
{
    // Protocol numbers of docs/network.md.
    public const uint Login = 1001, EnterMap = 1003, Move = 1006, PlayerMoved = 1007;

    readonly TcpClient _tcp = new() { NoDelay = true };
    readonly ConcurrentQueue<(int x, int y)> _moves = new();
    readonly Thread _reader;

    public DemoPlayer(string server, string name)
    {
        var parts = server.Split(':');
        _tcp.Connect(parts[0], int.Parse(parts[1]));
        _reader = new Thread(Read) { IsBackground = true };
        _reader.Start();
        Send(Login, b => b.WriteString(name));
    }

    /// <summary>
    /// Frames a message as a four-byte big-endian length followed by the payload; the length counts
    /// the payload only, not itself.
    /// </summary>
    public void Send(uint protocol, Action<ByteBuffer> body)
    {
        var message = new ByteBuffer();
        message.WriteUint(protocol);
        body(message);
        var payload = message.ToBytes();
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        _tcp.GetStream().Write(frame);
    }

    public List<(int x, int y)> Moves() => _moves.ToList();

    void Read()
    {
        var stream = _tcp.GetStream();
        var header = new byte[4];
        try
        {
            while (true)
            {
                stream.ReadExactly(header);
                var payload = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
                stream.ReadExactly(payload);
                var message = new ByteBuffer(payload);
                if (message.ReadUint() != PlayerMoved) continue;
                // Skips the integer that precedes the coordinates; without this read, x and y
                // would be taken from the wrong fields.
                message.ReadInt();
                _moves.Enqueue((message.ReadInt(), message.ReadInt()));
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Closing the connection first makes the reader's blocking read fail and its loop end;
        // joining before that would wait out the five seconds.
        _tcp.Dispose();
        _reader.Join(TimeSpan.FromSeconds(5));
    }
}
