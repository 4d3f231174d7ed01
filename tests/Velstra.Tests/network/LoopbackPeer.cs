using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Velstra.Tests.network;

/// <summary>A game server stand-in on 127.0.0.1: accepts connections and writes or reads raw bytes.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> _accepted = new();

    public LoopbackPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public TcpClient Accept()
    {
        var task = _listener.AcceptTcpClientAsync();
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the client did not connect");
        var client = task.Result;
        client.NoDelay = true;
        client.ReceiveTimeout = 10_000;
        _accepted.Add(client);
        return client;
    }

    public static byte[] Frame(params byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Reads one frame's payload from the connection.</summary>
    public static byte[] ReadFrame(TcpClient client)
    {
        var stream = client.GetStream();
        var header = new byte[4];
        stream.ReadExactly(header);
        var payload = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
        stream.ReadExactly(payload);
        return payload;
    }

    /// <summary>True once the peer has closed its end (a read returns no bytes or fails).</summary>
    public static bool SeesClosed(TcpClient client)
    {
        try { return client.GetStream().Read(new byte[1]) == 0; }
        catch (IOException) { return true; }
    }

    public void Dispose()
    {
        foreach (var client in _accepted) client.Dispose();
        _listener.Stop();
    }
}
