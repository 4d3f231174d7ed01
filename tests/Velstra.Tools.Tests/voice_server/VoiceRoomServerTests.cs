/*
 * Tests how the voice server protects itself from its clients, over real loopback sockets: a
 * member that stops reading is dropped without slowing its room, and connections past the limit
 * are closed. The server acts on its own threads, so its counts are polled with a time limit. The
 * reason for a closed connection is read from the log, since a client sees only that nothing more
 * comes.
 */
using System.Net;

namespace Velstra.Tools.Tests.voice_server;

public sealed class VoiceRoomServerTests
{
    [Fact]
    public async Task A_member_that_never_reads_does_not_hold_up_the_room_and_is_closed_past_the_limit()
    {
        var log = new StringWriter();
        // Small buffers here and on the stuck client leave little room for unread packets, so the
        // server soon has to drop them.
        await using var server = VoiceRoomServer.Start(new VoiceServerOptions { MaxDroppedInARow = 100, SendBufferBytes = 4096 }, log);
        using var speaker = new RoomClient(server);
        using var listener = new RoomClient(server);
        using var stuck = new RoomClient(server, receiveBufferBytes: 4096);
        // The stuck member's join answer is left unread on purpose; its socket is never read at
        // all.
        foreach (var member in new[] { speaker, listener, stuck }) member.Join("team");
        Assert.Equal(VoiceCodes.JoinSucc, speaker.NextCode());
        Assert.Equal(VoiceCodes.JoinSucc, listener.NextCode());

        const int Packets = 1500;
        // The speaker keeps at most a few packets ahead of the listener that reads, so a loaded machine that slows
        // the listener cannot fill its queue too: only the member that never reads falls behind.
        const int Ahead = 32;
        int count = 0;
        // Next blocks, so the loop gets a thread of its own. It counts relayed audio only and ends
        // at 1500 or when Next returns null, which then fails the total below.
        var heard = Task.Factory.StartNew(() =>
        {
            while (Volatile.Read(ref count) < Packets && listener.Next() is { } frame)
                if (new VoiceRoomProtocol.Reader(frame).Type == VoiceRoomProtocol.Relayed) Interlocked.Increment(ref count);
            return Volatile.Read(ref count);
        }, TaskCreationOptions.LongRunning);
        var packet = new byte[1000];
        for (int i = 0; i < Packets; i++)
        {
            packet[0] = (byte)i;
            speaker.Speak("team", packet);
            // With i at 31 a count of 0 still passes; at 32 the listener must have heard at least
            // one, so no more than 32 packets are ever outstanding.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref count) > i - Ahead, TimeSpan.FromSeconds(10)), $"the listener heard {count} of {i + 1}");
        }

        Assert.Equal(Packets, await heard.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("it stopped reading (100 audio packets dropped in a row)", log.ToString());
        // Only the stuck member is gone; speaker and listener remain.
        Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 2, TimeSpan.FromSeconds(10)));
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
        // Both must be counted before the third connects, or the third could take one of the two
        // places.
        Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 2, TimeSpan.FromSeconds(10)));
        using var third = new RoomClient(host, server.Port);
        // Null can also mean that nothing came in time, so the log line checked next is what
        // proves the refusal.
        Assert.Null(third.Next());
        Assert.Contains("2 connections are served already", log.ToString());

        first.Join("still");
        Assert.Equal(VoiceCodes.JoinSucc, first.NextCode());
    }
}
