/*
 * Measures how the client copes when a server sends faster than the script is handed messages. A
 * background thread writes chunks of tiny frames without pause while the test runs 60 scene
 * frames, each limited by SocketEventsPerFrame, and the script counts events in total and per
 * frame. The test then checks that the per-frame limit was reached and never passed, that the
 * queue stayed under its bound, and that memory did not grow with the flood.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Velstra.Tests.Fixtures;
using Xunit.Abstractions;

namespace Velstra.Tests.network;

[Collection(ProcessStateCollection.Name)]
public sealed class SocketFloodTests : IDisposable
{
    const int PerFrame = 500;
    const int Frames = 60;
    const int FrameMilliseconds = 16;

    readonly NetWorld _world = new();
    readonly LoopbackPeer _peer = new();
    readonly ITestOutputHelper _output;
    readonly int _perFrame = AppConst.SocketEventsPerFrame;

    public SocketFloodTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        AppConst.SocketEventsPerFrame = _perFrame;
        _world.Dispose();
        _peer.Dispose();
    }

    [Theory]
    [InlineData(0)] // endless zero bytes: empty frames
    [InlineData(4)] // endless 8-byte frames
    public void A_server_flooding_tiny_frames_leaves_the_frames_running_and_the_queue_bounded(int payloadBytes)
    {
        AppConst.isDebug = false;
        AppConst.SocketEventsPerFrame = PerFrame;
        Assert.True(_world.Lua.DoString("""
            Total, InFrame = 0, 0
            function NetManager.OnSocket(code, buffer) Total = Total + 1 InFrame = InFrame + 1 end
            function TakeFrame() local n = InFrame InFrame = 0 return n end
            function TotalEvents() return Total end
            """));
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _peer.Port;
        _world.Net.SendConnect();
        var server = _peer.Accept();
        using var take = _world.Lua.GetFunction("TakeFrame")!;
        using var total = _world.Lua.GetFunction("TotalEvents")!;
        // The connect event is counted here, before the flood starts, so that it stays out of the
        // figures taken below.
        Assert.True(_world.RunUntil(() => total.Invoke<long>() > 0), "no connect event");
        using var stop = new CancellationTokenSource();
        long sent = 0;
        var flood = new Thread(() =>
        {
            var chunk = new byte[64 * 1024];
            int frame = 4 + payloadBytes;
            for (int at = 0; at + frame <= chunk.Length; at += frame)
                BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(at), (uint)payloadBytes);
            // Bytes of the chunk that hold whole frames, so that repeated writes never break the
            // framing. 65,536 bytes hold 16,384 empty frames or 8,192 frames of 8 bytes.
            int whole = chunk.Length / frame * frame;
            try
            {
                // Write blocks once the client stops reading and the socket buffers are full, so
                // the stop flag is seen only between writes. Closing the server makes a blocked
                // write fail with IOException, which ends the thread.
                while (!stop.IsCancellationRequested)
                {
                    server.GetStream().Write(chunk, 0, whole);
                    Interlocked.Add(ref sent, whole / frame);
                }
            }
            catch (IOException) { }
        })
        { IsBackground = true };
        flood.Start();

        var queue = Facade.Process.NetworkEvents;
        // The queue may pass its capacity by what one more read brings, and a read holds the most
        // messages when each is a bare 4-byte length.
        int bound = queue.Capacity + SocketClient.MAX_READ / 4 + 1;
        // TakeFrame also resets its counter, so the connect event is not charged to the first
        // measured frame.
        take.Invoke<int>();
        // Passing true collects garbage first, here and at the end, so the difference is memory
        // still held rather than garbage in waiting.
        long before = GC.GetTotalMemory(true);
        int most = 0, highest = 0;
        long first = total.Invoke<long>();
        var longest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            // The rest of a 60 Hz frame, in which the server goes on sending.
            Thread.Sleep(FrameMilliseconds);
            var frame = Stopwatch.StartNew();
            _world.RunFrames(1);
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            most = Math.Max(most, take.Invoke<int>());
            highest = Math.Max(highest, queue.Count);
        }
        clock.Stop();
        long growth = GC.GetTotalMemory(true) - before;
        // The order matters: cancel stops further writes, close releases one that is blocked, and
        // only then can the join finish.
        stop.Cancel();
        server.Close();
        flood.Join(TimeSpan.FromSeconds(10));

        long delivered = total.Invoke<long>() - first;
        _output.WriteLine($"{Frames} frames in {clock.Elapsed.TotalMilliseconds:F0} ms ({Frames / clock.Elapsed.TotalSeconds:F0} frames/s), " +
            $"{delivered / clock.Elapsed.TotalSeconds:F0} events/s handed on, {Interlocked.Read(ref sent)} frames sent, " +
            $"longest frame {longest.TotalMilliseconds:F2} ms, queue at most {highest}, managed heap {growth / 1024} KiB more");
        // Equality checks both sides: some frame was given the full 500, and none was given more.
        Assert.Equal(PerFrame, most);
        // Half of the possible 60 * 500, so 15,000 events, which leaves room for frames that find
        // the queue short.
        Assert.True(delivered >= Frames * PerFrame / 2, $"only {delivered} events reached the script");
        // Had the server not sent more than was delivered, the limits would not have been put
        // under load.
        Assert.True(Interlocked.Read(ref sent) > delivered, "the server did not outrun the frames");
        Assert.InRange(highest, 0, bound);
        Assert.InRange(growth, long.MinValue, 64L * 1024 * 1024);
    }
}
