using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;

namespace Velstra.Benchmarks;

/// <summary>
/// One million frames of 32-byte payloads through the frame decoder, fed in reads of 8,192 bytes, beside a plain
/// memory copy of the same bytes in the same reads. Targets: at least 5 million frames per second, and no
/// allocation per frame (the message variant batches each read's frames, queues them and takes each as the
/// script's ByteBuffer, on one thread). Then the whole receive path over loopback TCP (the connection's reads,
/// decoder and event queue, each message taken as the main thread takes it) beside the same bytes read from a
/// loopback socket into an 8 KiB buffer and copied.
/// </summary>
[MemoryDiagnoser]
public class FramingBenchmarks
{
    const int Frames = 1_000_000;
    const int Payload = 32;
    const int Read = SocketClient.MAX_READ;

    byte[] _stream = [];
    byte[] _copy = [];
    byte[] _received = [];
    TcpListener _listener = null!;
    int _count;
    long _sum;

    [GlobalSetup]
    public void Setup()
    {
        _stream = new byte[Frames * (4 + Payload)];
        for (int i = 0; i < Frames; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(_stream.AsSpan(i * (4 + Payload)), Payload);
            BinaryPrimitives.WriteUInt32BigEndian(_stream.AsSpan(i * (4 + Payload) + 4), (uint)i);
        }
        _copy = new byte[Read];
        _received = new byte[Read];
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // A release build's setting: the debug lines per read and per frame are a developer's.
        AppConst.isDebug = false;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _listener.Stop();
        AppConst.isDebug = true;
    }

    int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    [Benchmark(Baseline = true)]
    public int MemoryCopy()
    {
        int reads = 0;
        for (int offset = 0; offset < _stream.Length; offset += Read)
        {
            int n = Math.Min(Read, _stream.Length - offset);
            Buffer.BlockCopy(_stream, offset, _copy, 0, n);
            reads++;
        }
        return reads;
    }

    [Benchmark]
    public int Decode()
    {
        _count = 0;
        var decoder = new FrameDecoder(AppConst.SocketMaxFrameLength, (frames, count) => _count += count);
        Feed(decoder, () => { });
        return _count;
    }

    [Benchmark]
    public long DecodeToMessages()
    {
        _sum = 0;
        var events = new NetworkEventQueue();
        var batch = new FrameBatchWriter(events);
        var decoder = new FrameDecoder(AppConst.SocketMaxFrameLength, batch.Add);
        Feed(decoder, () =>
        {
            batch.Publish();
            while (events.TryTake(out _, out var message)) _sum += message.ReadUint();
        }, batch);
        return _sum;
    }

    [Benchmark]
    public long SocketReadAndCopy()
    {
        var accepted = _listener.AcceptTcpClientAsync();
        using var client = new TcpClient { NoDelay = true };
        client.Connect(IPAddress.Loopback, Port);
        using var server = accepted.GetAwaiter().GetResult();
        var sent = server.GetStream().WriteAsync(_stream).AsTask();
        var stream = client.GetStream();
        long total = 0;
        while (total < _stream.Length)
        {
            int n = stream.Read(_received, 0, Read);
            if (n == 0) throw new InvalidOperationException("the sender closed early");
            Buffer.BlockCopy(_received, 0, _copy, 0, n);
            total += n;
        }
        sent.GetAwaiter().GetResult();
        return total;
    }

    [Benchmark]
    public long ReceivePath()
    {
        var events = new NetworkEventQueue();
        var client = new SocketClient(events, new TrafficCounters());
        var accepted = _listener.AcceptTcpClientAsync();
        client.ConnectServer(IPAddress.Loopback.ToString(), Port);
        using var server = accepted.GetAwaiter().GetResult();
        var sent = server.GetStream().WriteAsync(_stream).AsTask();
        int messages = 0;
        _sum = 0;
        while (messages < Frames)
        {
            if (!events.TryTake(out int key, out var message))
            {
                Thread.Yield();
                continue;
            }
            if (key != Protocal.Message) continue;
            _sum += message.ReadUint();
            messages++;
        }
        sent.GetAwaiter().GetResult();
        client.Close();
        return _sum;
    }

    // Each read's bytes through the same 8 KiB buffer a read fills, then what follows a read.
    void Feed(FrameDecoder decoder, Action afterRead, FrameBatchWriter? batch = null)
    {
        for (int offset = 0; offset < _stream.Length; offset += Read)
        {
            int n = Math.Min(Read, _stream.Length - offset);
            Buffer.BlockCopy(_stream, offset, _copy, 0, n);
            batch?.Begin(decoder.PendingCount + n);
            decoder.Append(_copy.AsSpan(0, n));
            afterRead();
        }
    }
}
