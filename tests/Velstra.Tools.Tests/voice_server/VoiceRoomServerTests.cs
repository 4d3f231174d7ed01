using System.Net;

namespace Velstra.Tools.Tests.voice_server;

public sealed class VoiceRoomServerTests
{
    [Fact]
    public async Task A_member_that_never_reads_does_not_hold_up_the_room_and_is_closed_past_the_limit()
    {
        var log = new StringWriter();
        await using var server = VoiceRoomServer.Start(new VoiceServerOptions { MaxDroppedInARow = 100, SendBufferBytes = 4096 }, log);
        using var speaker = new RoomClient(server);
        using var listener = new RoomClient(server);
        using var stuck = new RoomClient(server, receiveBufferBytes: 4096);
        foreach (var member in new[] { speaker, listener, stuck }) member.Join("team");
        Assert.Equal(VoiceCodes.JoinSucc, speaker.NextCode());
        Assert.Equal(VoiceCodes.JoinSucc, listener.NextCode());

        const int Packets = 1500;
        var heard = Task.Run(() =>
        {
            int count = 0;
            while (count < Packets && listener.Next() is { } frame)
                if (new VoiceRoomProtocol.Reader(frame).Type == VoiceRoomProtocol.Relayed) count++;
            return count;
        });
        var packet = new byte[1000];
        for (int i = 0; i < Packets; i++)
        {
            packet[0] = (byte)i;
            speaker.Speak("team", packet);
            Thread.Sleep(1);
        }

        Assert.Equal(Packets, await heard.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("it stopped reading (100 audio packets dropped in a row)", log.ToString());
        Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 2, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Rooms_are_freed_when_their_last_member_leaves_and_memory_stays_flat()
    {
        await using var server = VoiceRoomServer.Start(new VoiceServerOptions());
        using (var warm = new RoomClient(server))
            for (int i = 0; i < 100; i++)
            {
                warm.Join("warm" + i);
                warm.NextCode();
            }
        Assert.True(SpinWait.SpinUntil(() => server.RoomCount == 0, TimeSpan.FromSeconds(10)));
        long before = ManagedMemory();

        using (var hopper = new RoomClient(server))
        {
            for (int i = 0; i < 20_000; i++)
            {
                hopper.Join("room-" + i + new string('x', 100));
                hopper.Quit("room-" + i + new string('x', 100));
                Assert.Equal(VoiceCodes.JoinSucc, hopper.NextCode());
                Assert.Equal(VoiceCodes.QuitSucc, hopper.NextCode());
            }
            Assert.Equal(0, server.RoomCount);
        }
        var members = Enumerable.Range(0, 50).Select(_ => new RoomClient(server)).ToList();
        foreach (var (member, m) in members.Select((c, i) => (c, i)))
            for (int r = 0; r < 16; r++)
            {
                member.Join($"m{m}-r{r}");
                Assert.Equal(VoiceCodes.JoinSucc, member.NextCode());
            }
        Assert.Equal(800, server.RoomCount);
        members[0].Join("one too many");
        Assert.Equal(VoiceCodes.JoinFailed, members[0].NextCode());
        members[0].Join(new string('n', 129));
        Assert.Equal(VoiceCodes.JoinFailed, members[0].NextCode());
        foreach (var member in members) member.Dispose();

        Assert.True(SpinWait.SpinUntil(() => server.RoomCount == 0 && server.ConnectionCount == 0, TimeSpan.FromSeconds(10)));
        long after = ManagedMemory();
        Assert.True(after - before < 8 << 20, $"managed memory grew from {before} to {after} bytes");
    }

    [Fact]
    public async Task Connections_past_the_limit_are_closed_and_the_server_listens_where_it_is_told()
    {
        var log = new StringWriter();
        var host = IPAddress.Parse("127.0.0.2");
        await using var server = VoiceRoomServer.Start(new VoiceServerOptions { Host = host, MaxConnections = 2 }, log);
        Assert.StartsWith("127.0.0.2:", server.Address);
        using var first = new RoomClient(host, server.Port);
        using var second = new RoomClient(host, server.Port);
        Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 2, TimeSpan.FromSeconds(10)));
        using var third = new RoomClient(host, server.Port);
        Assert.Null(third.Next());
        Assert.Contains("2 connections are served already", log.ToString());

        first.Join("still");
        Assert.Equal(VoiceCodes.JoinSucc, first.NextCode());
    }

    static long ManagedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
