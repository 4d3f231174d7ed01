using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;

namespace Velstra.Benchmarks;

/// <summary>
/// One million frames of 32-byte payloads through the connection's receive path, fed in reads of 8,192 bytes, beside
/// a plain memory copy of the same bytes in the same reads. Targets: at least 5 million frames per second, and no
/// allocation per frame beyond the payload (the message variant adds the script's ByteBuffer).
/// </summary>
[MemoryDiagnoser]
public class FramingBenchmarks
{
    const int Frames = 1_000_000;
    const int Payload = 32;
    const int Read = SocketClient.MAX_READ;

    byte[] _stream = [];
    byte[] _copy = [];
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
    }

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
        var decoder = new FrameDecoder(AppConst.SocketMaxFrameLength, payload => _count++);
        Feed(decoder);
        return _count;
    }

    [Benchmark]
    public long DecodeToMessages()
    {
        _sum = 0;
        var decoder = new FrameDecoder(AppConst.SocketMaxFrameLength, payload => _sum += new ByteBuffer(payload).ReadUint());
        Feed(decoder);
        return _sum;
    }

    void Feed(FrameDecoder decoder)
    {
        for (int offset = 0; offset < _stream.Length; offset += Read)
        {
            int n = Math.Min(Read, _stream.Length - offset);
            // Through the same 8 KiB buffer a read fills.
            Buffer.BlockCopy(_stream, offset, _copy, 0, n);
            decoder.Append(_copy.AsSpan(0, n));
        }
    }
}
