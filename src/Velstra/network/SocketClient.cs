using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Velstra;

/// <summary>
/// The game server connection: connects, frames outgoing payloads with their 4-byte big-endian length and turns
/// incoming frames into network events. Each connect makes a fresh connection with its own read state; the one it
/// replaces ends without an event.
/// </summary>
public class SocketClient
{
    public const int MAX_READ = 8192;

    const int TimeoutMilliseconds = 1000;

    readonly NetworkEventQueue _events;
    readonly TrafficCounters _traffic;
    SocketConnection? _connection;

    /// <summary>A client whose connections post to the process's network events and count in its traffic.</summary>
    public SocketClient() : this(Facade.Process.NetworkEvents, Facade.Process.Traffic) { }

    /// <summary>A client whose connections post to <paramref name="events"/> and count their bytes in <paramref name="traffic"/>.</summary>
    public SocketClient(NetworkEventQueue events, TrafficCounters traffic)
    {
        _events = events;
        _traffic = traffic;
    }

    /// <summary>The TCP client of the current connection; null when none exists or is being made.</summary>
    public TcpClient? client => _connection is { IsClosed: false } c ? c.Client : null;

    /// <summary>The current connection's stream, once it is established.</summary>
    public NetworkStream? outStream => _connection is { IsClosed: false } c ? c.Stream : null;

    /// <summary>Connects to <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/>.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Closes any connection (no event), then connects; 101 follows once the connection stands (main thread).</summary>
    public void ConnectServer(string host, int port)
    {
        Close();
        try
        {
            var addresses = string.IsNullOrEmpty(host) ? [] : Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                Debug.LogError("host invalid");
                return;
            }
            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            var tcp = new TcpClient(family) { SendTimeout = TimeoutMilliseconds, ReceiveTimeout = TimeoutMilliseconds, NoDelay = true };
            var connection = new SocketConnection(tcp, AppConst.SocketMaxFrameLength, _events, _traffic, Forget);
            _connection = connection;
            _ = connection.RunAsync(host, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Close();
            Debug.LogError(e.Message);
        }
    }

    /// <summary>Sends everything written to <paramref name="buffer"/> as one message and closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        SessionSend(buffer.ToBytes());
        buffer.Close();
    }

    public void SessionSend(byte[] payload)
    {
        if (YFileUtil.m_writelog && payload.Length >= 4)
        {
            int proto = (int)BinaryPrimitives.ReadUInt32BigEndian(payload);
            if (YFileUtil.IsCanWriteProtoID(proto)) YFileUtil.WriteNetLog("----[core][send]" + proto);
        }
        WriteMessage(payload);
    }

    /// <summary>Frames the payload and queues it on the connection; without one the message is dropped with an error line.</summary>
    public void WriteMessage(byte[] payload)
    {
        var frame = new byte[FrameDecoder.HeaderSize + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, FrameDecoder.HeaderSize);
        if (_connection is { IsConnected: true } connection)
            connection.Send(frame);
        else
            Debug.LogError("网络连接掉线client.connected----->>false");
    }

    /// <summary>Closes the connection; no event is posted.</summary>
    public void Close()
    {
        var connection = _connection;
        _connection = null;
        connection?.Close();
    }

    /// <summary>Called by the manager when it is made. The read state belongs to each connection and is made with it, so there is nothing to prepare; an open connection stays as it is.</summary>
    public void OnRegister()
    {
    }

    /// <summary>Closes the connection when the manager goes.</summary>
    public void OnRemove() => Close();

    // A connection that ended on its own stops being the current one (I/O thread).
    void Forget(SocketConnection ended) => Interlocked.CompareExchange(ref _connection, null, ended);
}
