/*
 * Runs a real `GameServer` for each test and talks to it through `DemoClient`, checking the exact
 * messages each player gets. `Enter` logs a player in and asks for a map; the test then has to
 * take the messages in the order they arrive, because `Expect` fails on any other protocol number.
 * The tests separate two kinds of fault: a malformed frame closes its connection, while a refused
 * name, chat line or request out of turn gets an error and the player stays connected.
 */
namespace Velstra.Tools.Tests.game_server;

public sealed class GameServerTests : IDisposable
{
    // Map 2: a wall in column 2 with one gap at row 3.
    static readonly string[] WalledRows = ["..#..", "..#..", "..#..", ".....", "..#.."];

    /// <summary>
    /// Belongs to one test, as xUnit builds the class anew for each. It allows 4 connections and
    /// frames of 256 bytes, limits that tests below run into on purpose.
    /// </summary>
    readonly GameServer _server;

    public GameServerTests()
    {
        // Flattens the map row by row, 0 for a wall and 1 for open ground: the wall cell in row 0,
        // column 2 lands at index 2, the one in row 1 at index 7.
        var masks = WalledRows.SelectMany(r => r.Select(c => c == '#' ? 0u : 1u)).ToArray();
        masks[0] = 1 | 8;
        var walled = MapFileWriter.Write(5, 5, masks, new MapFileWriter.Picture(1, 1, 100, 100, 512));
        var maps = new Dictionary<int, GameMap>(GameMaps.OpenField()) { [2] = new GameMap(2, walled) };
        _server = GameServer.Start(new GameServerOptions { MaxConnections = 4, MaxFrameLength = 256 }, maps);
    }

    /// <summary>
    /// `IDisposable` has no asynchronous form, so this blocks until the server has shut down.
    /// </summary>
    public void Dispose() => _server.DisposeAsync().AsTask().Wait();

    /// <summary>
    /// Returns without reading the reply to the map request, so the caller's first `Expect` must be
    /// for `MapEntered`. The id is the one the server assigned at login.
    /// </summary>
    DemoClient Enter(string name, int map, out int id)
    {
        var client = new DemoClient(_server.EndPoint);
        id = client.Login(name);
        client.Send(DemoProtocol.EnterMap, b => b.WriteInt(map));
        return client;
    }

    [Fact]
    public void Players_on_a_map_see_each_other_join_move_chat_and_leave()
    {
        using var ada = Enter("ada", 2, out int adaId);
        var entered = ada.Expect(DemoProtocol.MapEntered);
        // Tuple elements are evaluated left to right, so the reads follow the order of the
        // message: map, x, y and the number of players already there. It is 0 for ada and 1 for
        // bob, whose message goes on with her id and name.
        Assert.Equal((2, 0, 0, 0), (entered.ReadInt(), entered.ReadInt(), entered.ReadInt(), (int)entered.ReadUshort()));

        using var bob = Enter("bob", 2, out int bobId);
        var joined = ada.Expect(DemoProtocol.PlayerJoined);
        Assert.Equal((bobId, "bob", 0, 0), (joined.ReadInt(), joined.ReadString(), joined.ReadInt(), joined.ReadInt()));
        var seen = bob.Expect(DemoProtocol.MapEntered);
        Assert.Equal((2, 0, 0, 1), (seen.ReadInt(), seen.ReadInt(), seen.ReadInt(), (int)seen.ReadUshort()));
        Assert.Equal((adaId, "ada"), (seen.ReadInt(), seen.ReadString()));

        // Stands on the other map as a witness: the check at the end shows that no join, move,
        // chat or leave from map 2 reached it.
        using var far = Enter("far", 1, out _);
        far.Expect(DemoProtocol.MapEntered);

        ada.Send(DemoProtocol.Move, b => { b.WriteInt(20); b.WriteInt(40); });
        var moved = bob.Expect(DemoProtocol.PlayerMoved);
        Assert.Equal((adaId, 20, 40), (moved.ReadInt(), moved.ReadInt(), moved.ReadInt()));

        // Through the wall, and into it: refused with the server's position, and nobody hears of it.
        ada.Send(DemoProtocol.Move, b => { b.WriteInt(80); b.WriteInt(40); });
        // The reply carries the last accepted position, not the one asked for. The next refused
        // move is therefore again tried from (20, 40).
        var refused = ada.Expect(DemoProtocol.MoveRejected);
        Assert.Equal((20, 40), (refused.ReadInt(), refused.ReadInt()));
        ada.Send(DemoProtocol.Move, b => { b.WriteInt(45); b.WriteInt(5); });
        ada.Expect(DemoProtocol.MoveRejected);

        bob.Send(DemoProtocol.Chat, b => b.WriteString("你好"));
        var chat = ada.Expect(DemoProtocol.ChatMessage);
        Assert.Equal((bobId, "bob", "你好"), (chat.ReadInt(), chat.ReadString(), chat.ReadString()));

        bob.Send(DemoProtocol.LeaveMap);
        Assert.Equal(bobId, ada.Expect(DemoProtocol.PlayerLeft).ReadInt());
        Assert.True(far.NothingWaiting());
        // bob has taken his map reply and ada's one accepted move. An empty queue now means that
        // the refused moves were not passed on and that his own chat and leave were not sent back
        // to him.
        Assert.True(bob.NothingWaiting());
    }

    /// <summary>
    /// A frame is a four-byte length, highest byte first, followed by its payload. The first row
    /// announces 257 bytes, one over the limit, and sends only four of them, so the length alone
    /// must lead to the refusal. The fourth announces a single byte, too few for a protocol number,
    /// and the third promises a name of ten bytes that never follows.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "over the frame limit", [0, 0, 1, 1, 0, 0, 3, 0xE9] },
        { "unknown protocol", DemoProtocol.Frame(4242) },
        { "body cut short", DemoProtocol.Frame(DemoProtocol.Login, b => b.WriteUshort(10)) },
        { "no protocol number", [0, 0, 0, 1, 7] },
        { "a name that is not UTF-8", Login([0x61, 0xC3, 0x28]) },
        { "a name cut inside a character", Login([0x61, 0xE4, 0xBD]) },
        { "bytes after a move", DemoProtocol.Frame(DemoProtocol.Move, b => { b.WriteInt(0); b.WriteInt(0); b.WriteByte(1); }) },
        { "bytes after a leave", DemoProtocol.Frame(DemoProtocol.LeaveMap, b => b.WriteInt(0)) },
    };

    /// <summary>
    /// Writes the length and the bytes by hand, since a name given as a string could not carry the
    /// broken UTF-8 these rows need.
    /// </summary>
    static byte[] Login(byte[] name) => DemoProtocol.Frame(DemoProtocol.Login, b => { b.WriteUshort((ushort)name.Length); b.WriteBuffer(name); });

    /// <summary>
    /// A null refusal means that the name is accepted. Twenty emoji are 40 UTF-16 units and 32 of
    /// the Chinese character are 96 bytes, yet both pass the limit of 32, so neither units nor
    /// bytes are what is counted. Zero-width joiners are accepted between visible characters, but a
    /// name made up of invisible ones is refused.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "ada", null },
        { string.Concat(Enumerable.Repeat("😀", 20)), null },
        { string.Concat(Enumerable.Repeat("名", 32)), null },
        { "👨\u200D👩\u200D👧", null },
        { "Zoë", null },
        { string.Concat(Enumerable.Repeat("名", 33)), "a name has 1 to 32 characters" },
        { "", "a name has 1 to 32 characters" },
        { " ada", "a name does not begin or end with a space" },
        { "ada\u3000", "a name does not begin or end with a space" },
        { "a\u0007da", "a name has no control or unassigned characters" },
        { "a\nda", "a name has no control or unassigned characters" },
        { "\u200B\u200D\u2060", "a name needs a visible character" },
        { "\u3164\u3164", "a name needs a visible character" },
        { "\u0301", "a name needs a visible character" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_counted_in_characters_taken_as_sent_and_refused_when_they_hide(string name, string? refusal)
    {
        using var client = new DemoClient(_server.EndPoint);
        // Sent directly because `Login` insists on `LoginOk`, while half of the outcome here is an
        // error.
        client.Send(DemoProtocol.Login, b => b.WriteString(name));
        if (refusal is null) Assert.True(client.Expect(DemoProtocol.LoginOk).ReadInt() > 0);
        else Assert.Equal(refusal, client.Expect(DemoProtocol.Error).ReadString());
        Assert.False(client.Closed);
    }

    [Fact]
    public async Task Chat_lines_are_counted_in_characters_and_an_empty_frame_is_a_keep_alive()
    {
        // 200 emoji are 800 bytes: more than this fixture's frame limit.
        await using var server = GameServer.Start(new GameServerOptions(), GameMaps.OpenField());
        // Hides the fixture's method of the same name, since these players must join the local
        // server with its default frame limit.
        DemoClient Enter(string name)
        {
            var client = new DemoClient(server.EndPoint);
            client.Login(name);
            client.Send(DemoProtocol.EnterMap, b => b.WriteInt(1));
            return client;
        }
        using var ada = Enter("ada");
        ada.Expect(DemoProtocol.MapEntered);
        using var bob = Enter("bob");
        bob.Expect(DemoProtocol.MapEntered);
        ada.Expect(DemoProtocol.PlayerJoined);

        // A frame of length zero has no payload and must bring no reply: the next message ada gets
        // is the chat line, and the next one bob gets is the error about the longer line.
        bob.SendRaw([0, 0, 0, 0]);
        var longest = string.Concat(Enumerable.Repeat("🎉", DemoProtocol.MaxChatLength));
        bob.Send(DemoProtocol.Chat, b => b.WriteString(longest));
        Assert.Equal(longest, Skip(ada.Expect(DemoProtocol.ChatMessage)).ReadString());
        bob.Send(DemoProtocol.Chat, b => b.WriteString(longest + "!"));
        Assert.Equal("a chat line has 1 to 200 characters", bob.Expect(DemoProtocol.Error).ReadString());
        Assert.False(bob.Closed);
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_frame_ends_only_its_own_connection(string fault, byte[] frame)
    {
        using var ada = Enter("ada", 1, out _);
        ada.Expect(DemoProtocol.MapEntered);
        using var bad = Enter("bad", 1, out int badId);
        bad.Expect(DemoProtocol.MapEntered);
        ada.Expect(DemoProtocol.PlayerJoined);

        // ada shares the map with the offender, so she can confirm that the server took it off the
        // map. bob's arrival and chat then show that the server still serves others.
        bad.SendRaw(frame);
        Assert.True(bad.WaitClosed(), fault);
        Assert.Equal(badId, ada.Expect(DemoProtocol.PlayerLeft).ReadInt());

        using var bob = Enter("bob", 1, out _);
        bob.Expect(DemoProtocol.MapEntered);
        ada.Expect(DemoProtocol.PlayerJoined);
        bob.Send(DemoProtocol.Chat, b => b.WriteString("still here"));
        Assert.Equal("still here", Skip(ada.Expect(DemoProtocol.ChatMessage)).ReadString());
    }

    /// <summary>
    /// Steps over the sender's id and name and returns the same buffer, now placed at the chat
    /// text. `Expect` has already read the protocol number.
    /// </summary>
    static ByteBuffer Skip(ByteBuffer chat)
    {
        chat.ReadInt();
        chat.ReadString();
        return chat;
    }

    /// <summary>
    /// Sends each request one stage too early: a map before login, then a move before a map. Each
    /// refusal names the missing step, and the login after the first one works on the same
    /// connection.
    /// </summary>
    [Fact]
    public void Requests_out_of_turn_are_refused_and_the_connection_stays()
    {
        using var ada = new DemoClient(_server.EndPoint);
        ada.Send(DemoProtocol.EnterMap, b => b.WriteInt(1));
        Assert.Equal("log in first", ada.Expect(DemoProtocol.Error).ReadString());
        ada.Login("ada");
        ada.Send(DemoProtocol.Move, b => { b.WriteInt(0); b.WriteInt(0); });
        Assert.Equal("enter a map first", ada.Expect(DemoProtocol.Error).ReadString());
        ada.Send(DemoProtocol.EnterMap, b => b.WriteInt(9));
        Assert.Equal("there is no map 9", ada.Expect(DemoProtocol.Error).ReadString());

        using var twin = new DemoClient(_server.EndPoint);
        twin.Send(DemoProtocol.Login, b => b.WriteString("ada"));
        Assert.Contains("is taken", twin.Expect(DemoProtocol.Error).ReadString());
        Assert.False(ada.Closed);
    }

    [Fact]
    public void Connections_over_the_limit_hear_why_and_are_closed()
    {
        var clients = Enumerable.Range(0, 4).Select(i => new DemoClient(_server.EndPoint)).ToList();
        try
        {
            // Waits for each login reply, so all four slots are surely taken before the fifth
            // client connects.
            foreach (var (client, i) in clients.Select((c, i) => (c, i))) client.Login("p" + i);
            using var extra = new DemoClient(_server.EndPoint);
            Assert.Equal("the server is full: 4 players are connected", extra.Expect(DemoProtocol.Error).ReadString());
            Assert.True(extra.WaitClosed());

            clients[0].Dispose();
            // The server notices the closed connection in its own time, so the count is polled
            // before the next client tries.
            Assert.True(SpinWait.SpinUntil(() => _server.ConnectionCount == 3, TimeSpan.FromSeconds(10)));
            using var next = new DemoClient(_server.EndPoint);
            // Reusing "p0" shows that the departed player's name was released along with the slot.
            Assert.True(next.Login("p0") > 0);
        }
        finally
        {
            // The first client may be disposed a second time here, which is harmless: its socket
            // is already closed and joining a finished thread returns at once.
            foreach (var client in clients) client.Dispose();
        }
    }
}
