/*
 * Runs the socket client against a real loopback listener: the test plays the server with raw
 * bytes, and the world's scene runs frames until the script's record of events matches the
 * expected text. A successful connect shows up as 101, each message as 104 with its payload, and
 * the end of a connection as 102 or 103. Events reach the script only while frames run, so a test
 * writes, then waits or runs frames, then compares. Limits and addresses live in the static
 * AppConst, so a test sets them before the step that depends on them.
 */
using System.Net.Sockets;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.network;

/// <summary>
/// AppConst and Facade.Process are shared by the whole process, and xunit does not run tests of one
/// collection in parallel with each other. It does build a new instance per test, so each test has
/// its own world and listener.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SocketClientTests : IDisposable
{
    readonly NetWorld _world = new();
    readonly LoopbackPeer _peer = new();

    /// <summary>
    /// The world also puts back the AppConst limits it read when it was built. The network log test
    /// disposes _world itself, so disposing a world twice has to work.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// SendConnect takes no arguments, so address and port must be in AppConst before the script
    /// calls it. Accept blocks up to 10 seconds and runs no frames, so callers still have to wait
    /// for 101 before they rely on the connection. The result is the server's end, owned by the
    /// peer that accepted it.
    /// </summary>
    TcpClient Connect(LoopbackPeer? peer = null)
    {
        peer ??= _peer;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = peer.Port;
        Assert.True(_world.Lua.DoString("Velstra.LuaHelper.GetNetManager():SendConnect()"));
        return peer.Accept();
    }

    [Fact]
    public void Frames_are_delivered_whole_and_in_order_however_the_bytes_arrive()
    {
        var server = Connect();
        _world.WaitForEvents("101");
        var stream = server.GetStream();

        // Several frames in one write, then one frame dribbled a byte at a time, length field included.
        stream.Write([.. LoopbackPeer.Frame(1, 2, 3, 4), .. LoopbackPeer.Frame(5, 6, 7, 8, 9), .. LoopbackPeer.Frame(0xA)]);
        // Nine writes: four for the length 5, five for the payload. Accept sets NoDelay, so the
        // small writes are not held back to be merged, though one read may still pick up several.
        foreach (var b in LoopbackPeer.Frame(0, 0, 0, 7, 0xEE))
            stream.Write([b]);
        _world.WaitForEvents("101 104:01020304 104:0506070809 104:0A 104:00000007EE");

        // A lone empty payload is delivered on its 4 bytes, with nothing after it.
        stream.Write(LoopbackPeer.Frame());
        _world.WaitForEvents("101 104:01020304 104:0506070809 104:0A 104:00000007EE 104:");
    }

    [Fact]
    public void A_read_of_exactly_the_buffer_size_is_parsed()
    {
        // No clean-up is needed here, because NetWorld.Dispose restores isDebug.
        AppConst.isDebug = true;
        using var log = new LogCapture(allThreads: true);
        var server = Connect();
        _world.WaitForEvents("101");
        // The 4 length bytes bring the frame to exactly MAX_READ, the edge where a read can fill
        // the buffer and leave nothing over.
        var payload = Enumerable.Range(0, SocketClient.MAX_READ - 4).Select(i => (byte)i).ToArray();
        server.GetStream().Write(LoopbackPeer.Frame(payload));
        _world.WaitForEvents("101 104:" + Convert.ToHexString(payload));
    }

    [Fact]
    public void A_length_over_the_limit_ends_the_connection_with_102()
    {
        AppConst.SocketMaxFrameLength = 16;
        var server = Connect();
        _world.WaitForEvents("101");
        // The limit is inclusive: 16 zero bytes arrive as 32 hex zeros, while a length of 17 ends
        // the connection on its header alone, with no payload byte sent. The message before it is
        // still delivered first.
        server.GetStream().Write([.. LoopbackPeer.Frame(new byte[16]), 0, 0, 0, 17]);
        _world.WaitForEvents("101 104:" + new string('0', 32) + " 102");
        Assert.True(LoopbackPeer.SeesClosed(server));
        Assert.Null(_world.Net.socket!.client);
    }

    [Fact]
    public void A_reconnect_closes_the_old_connection_silently_and_the_new_one_works()
    {
        var first = Connect();
        _world.WaitForEvents("101");
        using var other = new LoopbackPeer();
        var second = Connect(other);
        // Two 101s side by side: closing the first connection put no 102 or 103 between them.
        _world.WaitForEvents("101 101");

        // The old connection's pending read ends; it must neither post nor touch the new connection.
        Assert.True(LoopbackPeer.SeesClosed(first));
        // The second frame's length is split over the two writes: 0, 0 here and 0, 1 in the next,
        // followed by its one payload byte 8. Leftover bytes or state from the first connection
        // would spoil this parse.
        second.GetStream().Write([.. LoopbackPeer.Frame(9, 9), 0, 0]);
        second.GetStream().Write([0, 1, 8]);
        _world.WaitForEvents("101 101 104:0909 104:08");

        Assert.True(_world.Lua.DoString("""
            local b = Velstra.ByteBuffer.New()
            b:WriteInt(77)
            Velstra.LuaHelper.GetNetManager():SendMessage(b)
            """));
        Assert.Equal([0, 0, 0, 77], LoopbackPeer.ReadFrame(second));
        // The extra frames give a late event from the old connection time to show, which the exact
        // comparison would then catch.
        _world.RunFrames(5);
        Assert.Equal("101 101 104:0909 104:08", _world.Events);
    }

    [Fact]
    public void OnRegister_from_a_script_leaves_the_open_connection_as_it_is()
    {
        var server = Connect();
        _world.WaitForEvents("101");
        Assert.True(_world.Lua.DoString("Velstra.LuaHelper.GetNetManager().socket:OnRegister()"));
        // Again a length cut in half between writes, so the client must hold its partial bytes on
        // the connection that was open before OnRegister.
        server.GetStream().Write([.. LoopbackPeer.Frame(5), 0, 0]);
        server.GetStream().Write([0, 1, 6]);
        _world.WaitForEvents("101 104:05 104:06");
        Assert.NotNull(_world.Net.socket!.client);
    }

    [Fact]
    public void Sending_after_the_server_has_gone_logs_and_posts_nothing()
    {
        var server = Connect();
        _world.WaitForEvents("101");
        server.Close();
        // Waiting for 103 makes sure that the client has handled the close before the script
        // sends, so the send meets a missing connection rather than a failing write.
        _world.WaitForEvents("101 103");
        using var log = new LogCapture();
        Assert.True(_world.Lua.DoString("""
            local b = Velstra.ByteBuffer.New()
            b:WriteInt(1)
            Velstra.LuaHelper.GetNetManager():SendMessage(b)
            """));
        _world.RunFrames(5);
        Assert.Equal("101 103", _world.Events);
        Assert.Contains("网络连接掉线client.connected----->>false", log.Errors);
    }

    [Fact]
    public void Sends_go_out_whole_in_call_order_and_a_reset_during_writes_is_one_event()
    {
        var server = Connect();
        _world.WaitForEvents("101");
        var sizes = new[] { 4, 300_000, 8, 70_000, 4, 1_000_000, 12 };
        // All 1,370,028 bytes are handed over before this same thread reads any, so a SessionSend
        // that waited for the peer to read could hang here. Each payload is filled with its index
        // plus 1, which makes a mixed or reordered write visible.
        for (int i = 0; i < sizes.Length; i++)
        {
            var payload = new byte[sizes[i]];
            payload.AsSpan().Fill((byte)(i + 1));
            _world.Net.socket!.SessionSend(payload);
        }
        for (int i = 0; i < sizes.Length; i++)
        {
            var received = LoopbackPeer.ReadFrame(server);
            Assert.Equal(sizes[i], received.Length);
            Assert.All(received, b => Assert.Equal((byte)(i + 1), b));
        }

        // The peer resets while large writes are still queued: one 102 or 103, and the process carries on.
        server.LingerState = new LingerOption(true, 0);
        // Linger switched on with a time of zero makes Close reset the connection instead of
        // shutting it down in order.
        server.Close();
        for (int i = 0; i < 40; i++) _world.Net.socket!.SessionSend(new byte[1 << 20]);
        Assert.True(_world.RunUntil(() => _world.Events != "101"));
        // Many writes can fail after the reset. Twenty more frames would bring out a second event,
        // and the comparison accepts exactly one after 101.
        _world.RunFrames(20);
        Assert.Contains(_world.Events, new[] { "101 102", "101 103" });
        Assert.Null(_world.Net.socket!.client);
    }

    [Fact]
    public void Script_events_and_network_events_reach_the_script_in_queue_order()
    {
        var server = Connect();
        _world.WaitForEvents("101");
        server.GetStream().Write(LoopbackPeer.Frame(1));
        _world.WaitForEvents("101 104:01");
        // Codes other than 104 are recorded without their buffer, so 1, 2 and 3 stand alone, while
        // the script's own 104 shows its two bytes just as a network message does.
        Assert.True(_world.Lua.DoString("""
            for code = 1, 3 do Velstra.NetworkManager.AddEvent(code, Velstra.ByteBuffer.New()) end
            Velstra.NetworkManager.AddEvent(104, Velstra.ByteBuffer.New('\1\2'))
            """));
        _world.WaitForEvents("101 104:01 1 2 3 104:0102");
    }

    [Fact]
    public void A_read_of_more_frames_than_a_frame_hands_on_is_spread_over_frames_and_keeps_its_place_in_the_queue()
    {
        AppConst.SocketEventsPerFrame = 3;
        // An event the script adds while the read's frames are being handed on goes after all of them.
        Assert.True(_world.Lua.DoString("""
            local record = NetManager.OnSocket
            function NetManager.OnSocket(code, buffer)
              record(code, buffer)
              if code == 104 and not Added then Added = true Velstra.NetworkManager.AddEvent(7, Velstra.ByteBuffer.New()) end
            end
            """));
        var server = Connect();
        _world.WaitForEvents("101");
        server.GetStream().Write([.. Enumerable.Range(1, 10).SelectMany(i => LoopbackPeer.Frame((byte)i))]);
        // No frame runs during this wait, so all ten messages are queued before the first is
        // taken. Count therefore has to count messages, not reads, and the split over frames below
        // is exact.
        Assert.True(SpinWait.SpinUntil(() => Facade.Process.NetworkEvents.Count == 10, TimeSpan.FromSeconds(10)));

        var expected = "101";
        // Ten messages at three a frame leave one for the fourth frame. Event 7, added while
        // message 1 was handled, fills the next place there.
        foreach (var frame in new[] { "104:01 104:02 104:03", "104:04 104:05 104:06", "104:07 104:08 104:09", "104:0A 7" })
        {
            _world.RunFrames(1);
            expected += " " + frame;
            Assert.Equal(expected, _world.Events);
        }
    }

    [Fact]
    public void The_frames_of_a_read_that_ends_with_the_server_going_are_delivered_before_103()
    {
        var server = Connect();
        _world.WaitForEvents("101");
        // The last five bytes announce a payload of 9 but bring only one byte of it. That
        // unfinished frame gives no event, and the three whole ones still come before 103.
        server.GetStream().Write([.. LoopbackPeer.Frame(1), .. LoopbackPeer.Frame(), .. LoopbackPeer.Frame(2, 3), 0, 0, 0, 9, 4]);
        server.Close();
        _world.WaitForEvents("101 104:01 104: 104:0203 103");
    }

    [Fact]
    public void Messages_a_script_keeps_read_the_same_after_later_reads()
    {
        // This replaces the recording handler, so Events gets nothing more and progress is read
        // from KeptCount. ReadKept runs once at the end, since ReadUint moves a buffer's read
        // position.
        Assert.True(_world.Lua.DoString("""
            Kept = {}
            function NetManager.OnSocket(code, buffer) if code == 104 then Kept[#Kept + 1] = buffer end end
            function KeptCount() return #Kept end
            function ReadKept()
              local read = {}
              for i, b in ipairs(Kept) do read[i] = b.len > 100 and ('#' .. b.len .. ':' .. b:ToBytes():byte(-1)) or b:ReadUint() end
              return table.concat(read, ' ')
            end
            """));
        var server = Connect();
        using var kept = _world.Lua.GetFunction("KeptCount")!;
        Assert.True(_world.RunUntil(() => Facade.Process.NetworkEvents.Count == 0 && kept.Invoke<int>() == 0));
        var large = new byte[20_000];
        large[^1] = 0xEE;
        var expected = new List<string>();
        // Waiting for each round (51, 102, then 153 messages) before writing the next makes the
        // later reads happen while the script holds the earlier buffers. A buffer sharing reused
        // memory would then read back wrong values.
        for (int round = 0; round < 3; round++)
        {
            // Each round in reads of its own, a frame larger than a read among them.
            var frames = new List<byte>();
            for (int i = 0; i < 50; i++)
            {
                int value = round * 50 + i;
                frames.AddRange(LoopbackPeer.Frame([0, 0, (byte)(value >> 8), (byte)value]));
                expected.Add(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            frames.AddRange(LoopbackPeer.Frame(large));
            // ReadKept gives a large message as its length and last byte: 20000 and 0xEE, which is
            // 238.
            expected.Add("#20000:238");
            server.GetStream().Write(frames.ToArray());
            int total = expected.Count;
            Assert.True(_world.RunUntil(() => kept.Invoke<int>() == total));
        }
        using var read = _world.Lua.GetFunction("ReadKept")!;
        Assert.Equal(string.Join(' ', expected), read.Invoke<string>());
    }

    [Fact]
    public void A_host_without_addresses_is_an_error_and_no_event()
    {
        using var log = new LogCapture();
        AppConst.SocketAddress = "";
        Assert.True(_world.Lua.DoString("Velstra.LuaHelper.GetNetManager():SendConnect()"));
        // The failure shows only in the log; these frames would have delivered an event had one
        // been queued.
        _world.RunFrames(3);
        Assert.Contains("host invalid", log.Errors);
        Assert.Equal("", _world.Events);
    }

    [Fact]
    public void Traffic_of_the_listed_protocols_goes_to_the_network_log()
    {
        // Both worlds add their managers to the same AppFacade.Instance, and this test needs its
        // own config, so the default world goes first.
        _world.Dispose();
        using var world = new NetWorld(new JsonAppConfig { writeLog = true, debugProto = [7] });
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _peer.Port;
        world.Net.SendConnect();
        var server = _peer.Accept();
        world.WaitForEvents("101");
        server.GetStream().Write([.. LoopbackPeer.Frame(0, 0, 0, 7), .. LoopbackPeer.Frame(0, 0, 0, 8)]);
        world.WaitForEvents("101 104:00000007 104:00000008");
        // A message's first four bytes are its protocol number. Only 7 is listed, so the received
        // 8 and the sent 9 must leave no line.
        world.Net.socket!.SessionSend([0, 0, 0, 7, 1]);
        world.Net.socket!.SessionSend([0, 0, 0, 9]);
        // Reading both frames back makes sure that the sends have gone out before the log file is
        // opened.
        LoopbackPeer.ReadFrame(server);
        LoopbackPeer.ReadFrame(server);
        Assert.Equal(["++++[core][received]7", "----[core][send]7"], File.ReadAllLines(world.LogFolder + "net_log.txt"));
    }
}
