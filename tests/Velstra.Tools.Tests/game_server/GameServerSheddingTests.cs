/*
 * Starts a real `GameServer` with small limits and drives it with `DemoClient` connections that
 * stay idle, fall behind or never read. The tests look at what the clients receive, at the
 * connection count and at the server's log. The log is written from the server's side while a test
 * polls it, so the writer is wrapped by `TextWriter.Synchronized`. Read gates and small buffers on
 * both ends make a client fall behind quickly.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Velstra.Tools.Tests.game_server;

/// <summary>Idle, slow and stuck peers: the server closes the first, sheds for the second and drops the third.</summary>
public sealed class GameServerSheddingTests
{
    [Fact]
    public async Task Connections_that_do_not_log_in_in_time_hear_why_and_free_their_slots()
    {
        var log = new StringWriter();
        // Three slots are exactly the logged-in player and the two idle clients, so the late
        // client can get in only if the idle ones gave up theirs.
        await using var server = GameServer.Start(new GameServerOptions { MaxConnections = 3, LoginTimeout = TimeSpan.FromMilliseconds(300) }, GameMaps.OpenField(), TextWriter.Synchronized(log));
        using var player = new DemoClient(server.EndPoint);
        player.Login("ada");
        var idle = Enumerable.Range(0, 2).Select(_ => new DemoClient(server.EndPoint)).ToList();
        try
        {
            foreach (var client in idle)
            {
                Assert.Equal("log in within 0.3 s", client.Expect(DemoProtocol.Error).ReadString());
                Assert.True(client.WaitClosed());
            }
            // The count is polled because a client may see its connection close before the server
            // has taken it off its list. The one that remains is the player, who logged in and is
            // therefore not subject to the timeout.
            Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 1, TimeSpan.FromSeconds(10)));
            Assert.False(player.Closed);
            using var late = new DemoClient(server.EndPoint);
            Assert.True(late.Login("bob") > 0);
            Assert.Contains("it did not log in within 0.3 s", log.ToString());
        }
        finally
        {
            foreach (var client in idle) client.Dispose();
        }
    }

    /// <summary>
    /// Keeps the watcher from reading while another player sends a long burst, then lets it catch
    /// up. Moves may be dropped in favour of later ones, but chat must arrive complete and in
    /// order.
    /// </summary>
    [Fact]
    public async Task A_client_behind_gets_only_the_latest_moves_but_every_chat_line_and_the_server_says_it_sheds()
    {
        const int Moves = 20_000;
        var log = new StringWriter();
        await using var server = GameServer.Start(new GameServerOptions { CoalesceLag = 64, SendBufferBytes = 4096 }, GameMaps.OpenField(), TextWriter.Synchronized(log));
        using var gate = new ManualResetEventSlim(false);
        var seen = new ConcurrentQueue<(uint Protocol, int X, int Y, string Line)>();
        using var watcher = new DemoClient(server.EndPoint, payload =>
        {
            uint protocol = DemoClient.ProtocolOf(payload);
            // A move's payload is the protocol number, the player's id, x and y, four bytes each,
            // so x starts at byte 8 and y at byte 12.
            if (protocol == DemoProtocol.PlayerMoved)
                seen.Enqueue((protocol, BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(8)), BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(12)), ""));
            else if (protocol == DemoProtocol.ChatMessage)
            {
                var chat = new ByteBuffer(payload);
                chat.ReadUint();
                chat.ReadInt();
                chat.ReadString();
                seen.Enqueue((protocol, 0, 0, chat.ReadString()));
            }
            // True keeps moves and chat out of the queue, so `Expect` finds the login and map
            // replies without stepping over them.
            return protocol is DemoProtocol.PlayerMoved or DemoProtocol.ChatMessage;
        }, gate, receiveBufferBytes: 4096);
        // The gate opens for the login and map replies, which `Expect` has to read, and shuts once
        // the watcher is on the map. A read already waiting at that moment can still deliver one
        // buffer.
        gate.Set();
        watcher.Login("watcher");
        watcher.Send(DemoProtocol.EnterMap, b => b.WriteInt(1));
        watcher.Expect(DemoProtocol.MapEntered);
        gate.Reset();

        using var mover = new DemoClient(server.EndPoint);
        mover.Login("mover");
        mover.Send(DemoProtocol.EnterMap, b => b.WriteInt(1));
        mover.Expect(DemoProtocol.MapEntered);
        var burst = new MemoryStream();
        for (int k = 0; k < Moves; k++)
        {
            burst.Write(DemoProtocol.Frame(DemoProtocol.Move, b => { b.WriteInt(k % 2 == 0 ? 20 : 40); b.WriteInt(0); }));
            if (k % 2000 == 1999) burst.Write(DemoProtocol.Frame(DemoProtocol.Chat, b => b.WriteString("line " + k / 2000)));
        }
        // The last move goes to a place used nowhere else in the burst, so the final position seen
        // can only come from it.
        burst.Write(DemoProtocol.Frame(DemoProtocol.Move, b => { b.WriteInt(60); b.WriteInt(20); }));
        burst.Write(DemoProtocol.Frame(DemoProtocol.Chat, b => b.WriteString("done")));
        mover.SendRaw(burst.ToArray());

        // The gate stays shut until the server reports shedding; opened earlier, the watcher might
        // keep up and nothing would be dropped.
        Assert.True(SpinWait.SpinUntil(() => log.ToString().Contains("shedding load"), TimeSpan.FromSeconds(20)), log.ToString());
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => seen.Any(s => s.Line == "done"), TimeSpan.FromSeconds(20)));

        var lines = seen.Where(s => s.Protocol == DemoProtocol.ChatMessage).Select(s => s.Line).ToList();
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => "line " + i), "done"], lines);
        var moves = seen.Where(s => s.Protocol == DemoProtocol.PlayerMoved).ToList();
        Assert.InRange(moves.Count, 1, Moves / 2);
        Assert.Equal((60, 20), (moves[^1].X, moves[^1].Y));
        Assert.False(watcher.Closed);
    }

    [Fact]
    public async Task A_client_that_never_reads_is_dropped_and_the_others_play_on()
    {
        var log = new StringWriter();
        var options = new GameServerOptions { SendBufferBytes = 4096, WriteTimeout = TimeSpan.FromMilliseconds(500) };
        await using var server = GameServer.Start(options, GameMaps.OpenField(), TextWriter.Synchronized(log));
        using var never = new ManualResetEventSlim(false);
        using var stuck = new DemoClient(server.EndPoint, readGate: never, receiveBufferBytes: 4096);
        // Uses bare sends instead of `Login`, which would wait for a reply that this client's
        // closed gate never lets it read.
        stuck.Send(DemoProtocol.Login, b => b.WriteString("stuck"));
        stuck.Send(DemoProtocol.EnterMap, b => b.WriteInt(1));

        using var mover = new DemoClient(server.EndPoint);
        mover.Login("mover");
        mover.Send(DemoProtocol.EnterMap, b => b.WriteInt(1));
        mover.Expect(DemoProtocol.MapEntered);
        // The map keeps talking: even with its moves shed, the stuck client's buffers fill and a write waits.
        var dropped = false;
        // Moves go out one at a time with a pause, and the loop ends as soon as the log says the
        // stuck client left. The bound keeps a server that never drops it from hanging the test.
        for (int k = 0; k < 20_000 && !dropped; k++)
        {
            mover.Send(DemoProtocol.Move, b => { b.WriteInt(k % 2 == 0 ? 20 : 40); b.WriteInt(0); });
            Thread.Sleep(1);
            dropped = log.ToString().Contains("\"stuck\" left");
        }
        Assert.True(SpinWait.SpinUntil(() => log.ToString().Contains("\"stuck\" left: it reads too slowly: it read nothing for 0.5 s"), TimeSpan.FromSeconds(20)), log.ToString());
        Assert.True(server.ConnectionCount == 1, log.ToString());
        mover.Send(DemoProtocol.Chat, b => b.WriteString("still here"));
        Assert.False(mover.Closed);
    }
}
