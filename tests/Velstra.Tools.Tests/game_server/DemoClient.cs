using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velstra.Tools.Tests.game_server;

/// <summary>A raw client of the demo game server: sends frames and collects the server's messages in order.</summary>
internal sealed class DemoClient : IDisposable
{
    readonly TcpClient _tcp = new() { NoDelay = true };
    readonly BlockingCollection<byte[]> _received = new();
    readonly Thread _reading;
    readonly ManualResetEventSlim _closed = new();
    readonly Func<byte[], bool>? _intercept;
    readonly ManualResetEventSlim? _readGate;

    /// <summary>
    /// Connects; <paramref name="intercept"/> sees every message on the read thread first and keeps it from the queue
    /// by answering true. While <paramref name="readGate"/> is reset the client reads nothing (with
    /// <paramref name="receiveBufferBytes"/> its kernel buffer is small, so the server soon sees it behind).
    /// </summary>
    public DemoClient(IPEndPoint server, Func<byte[], bool>? intercept = null, ManualResetEventSlim? readGate = null, int receiveBufferBytes = 0)
    {
        _intercept = intercept;
        _readGate = readGate;
        if (receiveBufferBytes > 0) _tcp.ReceiveBufferSize = receiveBufferBytes;
        _tcp.Connect(server);
        // A thread of its own: hundreds of blocked readers must not starve the thread pool the server runs on.
        _reading = new Thread(ReadAll) { IsBackground = true, Name = "demo client reader" };
        _reading.Start();
    }

    /// <summary>Set once the server has closed the connection.</summary>
    public bool Closed => _closed.IsSet;

    void ReadAll()
    {
        var buffer = new byte[8192];
        var decoder = new FrameDecoder(1 << 20, frame =>
        {
            var payload = frame.ToArray();
            if (_intercept?.Invoke(payload) != true) _received.Add(payload);
        });
        try
        {
            var stream = _tcp.GetStream();
            int n;
            while (WaitForGate() && (n = stream.Read(buffer)) > 0) decoder.Append(buffer.AsSpan(0, n));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        _received.CompleteAdding();
        _closed.Set();
    }

    bool WaitForGate()
    {
        while (_readGate is not null && !_readGate.Wait(100))
            if (!_tcp.Connected) return false;
        return true;
    }

    public void Send(uint protocol, Action<ByteBuffer>? body = null) => SendRaw(DemoProtocol.Frame(protocol, body));

    public void SendRaw(byte[] bytes) => _tcp.GetStream().Write(bytes);

    /// <summary>The next message, which must carry <paramref name="protocol"/>; its body follows the number.</summary>
    public ByteBuffer Expect(uint protocol)
    {
        Assert.True(_received.TryTake(out var payload, TimeSpan.FromSeconds(10)), $"no message {protocol} came");
        var message = new ByteBuffer(payload);
        uint got = message.ReadUint();
        Assert.True(got == protocol, $"expected message {protocol}, got {got}");
        return message;
    }

    /// <summary>True when no message comes within a short while (nothing was meant for this client).</summary>
    public bool NothingWaiting() => !_received.TryTake(out _, TimeSpan.FromMilliseconds(200));

    public bool WaitClosed() => _closed.Wait(TimeSpan.FromSeconds(10));

    public int Login(string name)
    {
        Send(DemoProtocol.Login, b => b.WriteString(name));
        return Expect(DemoProtocol.LoginOk).ReadInt();
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _reading.Join(TimeSpan.FromSeconds(10));
    }

    public static uint ProtocolOf(byte[] payload) => BinaryPrimitives.ReadUInt32BigEndian(payload);
}
