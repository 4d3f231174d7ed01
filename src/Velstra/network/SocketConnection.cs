using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Engine;

namespace Velstra;

/// <summary>
/// One TCP connection with its own read buffer, frame decoder and write queue. It posts events only while it is
/// open: once closed (by its owner, by a newer connect, or by its own failure) a read or write still pending on it
/// finishes silently. Writes go out one at a time, whole, in call order. Every I/O completion is guarded, so a
/// failure ends this connection with event 102 and never reaches the thread pool. The messages of one read reach the
/// event queue together, as one batch. Before each read it waits for room in its event queue, so a server that
/// outruns the frames is slowed down by TCP rather than filling memory.
/// </summary>
internal sealed class SocketConnection
{
    readonly TcpClient _client;
    readonly byte[] _readBuffer = new byte[SocketClient.MAX_READ];
    readonly FrameDecoder _decoder;
    readonly FrameBatchWriter _batch;
    readonly Queue<byte[]> _queuedWrites = new();
    readonly object _gate = new();
    readonly Action<SocketConnection> _onClosed;
    readonly NetworkEventQueue _events;
    readonly TrafficCounters _traffic;
    readonly CancellationTokenSource _stop = new();
    NetworkStream? _stream;
    bool _writing;
    volatile bool _closed;

    public SocketConnection(TcpClient client, int maxFrameLength, NetworkEventQueue events, TrafficCounters traffic,
        Action<SocketConnection> onClosed)
    {
        _client = client;
        _events = events;
        _traffic = traffic;
        _onClosed = onClosed;
        _batch = new FrameBatchWriter(events);
        _decoder = new FrameDecoder(maxFrameLength, HandOn);
    }

    public TcpClient Client => _client;

    public NetworkStream? Stream => _stream;

    public bool IsClosed => _closed;

    public bool IsConnected => !_closed && _stream != null && _client.Connected;

    /// <summary>Connects, posts 101 and reads until the connection ends (system I/O threads).</summary>
    public async Task RunAsync(string host, int port)
    {
        try
        {
            await _client.ConnectAsync(host, port).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (AppConst.isDebug && !_closed) Debug.LogWarning($"connect to {host}:{port} failed: {e.Message}");
            CloseQuietly();
            return;
        }
        if (_closed || !_client.Connected) return;
        lock (_gate) _stream = _client.GetStream();
        // 101 goes first so that the scripts never see a message before the connect.
        _events.Add(new NetInfo(Protocal.Connect, new ByteBuffer()));
        await ReadLoopAsync().ConfigureAwait(false);
    }

    async Task ReadLoopAsync()
    {
        var stream = _stream!;
        while (true)
        {
            int n;
            try
            {
                await _events.WaitForRoomAsync(_stop.Token).ConfigureAwait(false);
                if (_closed) return;
                n = await stream.ReadAsync(_readBuffer.AsMemory(0, SocketClient.MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(DisType.Exception, e.Message);
                return;
            }
            if (_closed) return;
            if (n < 1)
            {
                if (AppConst.isDebug) Debug.Log("OnRead bytesRead < 1 ++++++=" + n);
                Fail(DisType.Disconnect, "closed by the server");
                return;
            }
            _traffic.AddReceived(n);
            try
            {
                if (n >= SocketClient.MAX_READ && AppConst.isDebug)
                    Debug.LogError("OnRead++++++=" + n + ", is bigger max = " + "True");
                if (!OnReceive(n)) return;
                _readBuffer.AsSpan(0, n).Clear();
            }
            catch (Exception e)
            {
                if (AppConst.isDebug)
                {
                    Debug.Log($"OnRead failed: {e.Message}, kept = {_decoder.PendingCount}, read = {n}");
                    Debug.Log(Convert.ToHexString(_readBuffer));
                }
                Fail(DisType.Exception, e.Message);
                return;
            }
        }
    }

    bool OnReceive(int n)
    {
        _batch.Begin(_decoder.PendingCount + n);
        bool sound = _decoder.Append(_readBuffer.AsSpan(0, n));
        // The frames before a refused length are delivered, ahead of the 102 that ends the connection.
        if (_closed) _batch.Discard();
        else _batch.Publish();
        if (!sound)
        {
            var refused = string.Format(CultureInfo.InvariantCulture, "frame of {0} bytes is over the limit of {1}",
                _decoder.RefusedLength, AppConst.SocketMaxFrameLength);
            Debug.LogError(refused);
            Fail(DisType.Exception, refused);
            return false;
        }
        if (!AppConst.isDebug) return true;
        if (_decoder.PendingFrameLength >= 0)
        {
            uint proto = n >= 8 ? BinaryPrimitives.ReadUInt32BigEndian(_readBuffer.AsSpan(4)) : 0;
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "当次没有接受完字节，len = {0},RemainingBytes() = {1},协议号:{2} ",
                _decoder.PendingFrameLength, _decoder.PendingCount, proto));
        }
        Debug.LogWarning("OnReceive===== 当次解析完成,剩余：" + _decoder.PendingCount + ",length = " + n);
        return true;
    }

    void HandOn(ReadOnlySpan<byte> frames, int count)
    {
        if (YFileUtil.m_writelog || AppConst.isDebug)
        {
            foreach (var payload in new FrameRun(frames))
            {
                if (payload.Length < 4) continue;
                int proto = (int)BinaryPrimitives.ReadUInt32BigEndian(payload);
                if (YFileUtil.IsCanWriteProtoID(proto)) YFileUtil.WriteNetLog("++++[core][received]" + proto);
                if (AppConst.isDebug) Debug.Log("收到协议号Cs : " + proto);
            }
        }
        if (!_closed) _batch.Add(frames, count);
    }

    /// <summary>Queues a whole frame; it goes out after every frame queued before it (any thread).</summary>
    public void Send(byte[] frame)
    {
        lock (_gate)
        {
            if (_closed) return;
            if (_writing)
            {
                _queuedWrites.Enqueue(frame);
                return;
            }
            _writing = true;
        }
        _ = WriteLoopAsync(frame);
    }

    async Task WriteLoopAsync(byte[] frame)
    {
        try
        {
            while (true)
            {
                await _stream!.WriteAsync(frame).ConfigureAwait(false);
                _traffic.AddSent(frame.Length);
                if (AppConst.isDebug) Debug.Log("OnWrite finish-->>");
                lock (_gate)
                {
                    if (!_queuedWrites.TryDequeue(out frame!))
                    {
                        _writing = false;
                        return;
                    }
                }
            }
        }
        catch (Exception e)
        {
            Fail(DisType.Exception, e.Message);
        }
    }

    /// <summary>Ends the connection without an event; a no-op when it has ended already (any thread).</summary>
    public void Close()
    {
        if (!MarkClosed()) return;
        Release();
    }

    void CloseQuietly()
    {
        if (MarkClosed()) Release();
        _onClosed(this);
    }

    // Closes and posts 102 or 103, unless the connection had already ended: an old connection never speaks for a new one.
    void Fail(DisType kind, string message)
    {
        if (!MarkClosed()) return;
        if (AppConst.isDebug) Debug.Log($"connection ended ({kind}): {message}");
        Release();
        _onClosed(this);
        var data = new ByteBuffer();
        int code = kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        data.WriteUshort((ushort)code);
        _events.Add(new NetInfo(code, data));
    }

    bool MarkClosed()
    {
        lock (_gate)
        {
            if (_closed) return false;
            _closed = true;
            _queuedWrites.Clear();
            return true;
        }
    }

    void Release()
    {
        _stop.Cancel();
        _stream?.Dispose();
        _client.Dispose();
    }
}
