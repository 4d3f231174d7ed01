/*
 * Starts a real voice server, takes a baseline of managed memory after a warm-up, then opens and
 * leaves many rooms and compares. Rooms are emptied in two ways, by quitting and by dropping the
 * connection, and the count must return to zero after both. The collection defined at the end
 * turns off parallel runs.
 */
namespace Velstra.Tools.Tests.voice_server;

/// <summary>
/// Measures the process's managed memory, so it runs with no other test class beside it: their allocations would
/// count as the server's.
/// </summary>
[Collection(VoiceRoomMemoryCollection.Name)]
public sealed class VoiceRoomMemoryTests
{
    [Fact]
    public async Task Rooms_are_freed_when_their_last_member_leaves_and_memory_stays_flat()
    {
        await using var server = VoiceRoomServer.Start(new VoiceServerOptions());
        // Brings the server's code and buffers into use before the baseline. The answers are read
        // but not checked, as one connection may be in 16 rooms only and later joins are refused.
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
                // The long name makes a leak show: 20,000 names kept as strings would take over 4
                // MB by themselves.
                hopper.Join("room-" + i + new string('x', 100));
                hopper.Quit("room-" + i + new string('x', 100));
                Assert.Equal(VoiceCodes.JoinSucc, hopper.NextCode());
                Assert.Equal(VoiceCodes.QuitSucc, hopper.NextCode());
            }
            // Checked without waiting, so a room must be gone before its quit is answered.
            Assert.Equal(0, server.RoomCount);
        }
        var members = Enumerable.Range(0, 50).Select(_ => new RoomClient(server)).ToList();
        foreach (var (member, m) in members.Select((c, i) => (c, i)))
            for (int r = 0; r < 16; r++)
            {
                member.Join($"m{m}-r{r}");
                Assert.Equal(VoiceCodes.JoinSucc, member.NextCode());
            }
        // 50 members with 16 rooms each, all named differently, make 800; a 17th room for one
        // member is refused next.
        Assert.Equal(800, server.RoomCount);
        members[0].Join("one too many");
        Assert.Equal(VoiceCodes.JoinFailed, members[0].NextCode());
        members[0].Join(new string('n', 129));
        Assert.Equal(VoiceCodes.JoinFailed, members[0].NextCode());
        foreach (var member in members) member.Dispose();

        Assert.True(SpinWait.SpinUntil(() => server.RoomCount == 0 && server.ConnectionCount == 0, TimeSpan.FromSeconds(10)));
        long after = ManagedMemory();
        // The shift binds before the comparison, so the limit is 8 MB (8,388,608 bytes) of growth.
        Assert.True(after - before < 8 << 20, $"managed memory grew from {before} to {after} bytes");
    }

    static long ManagedMemory()
    {
        // Finalizers may let go of further objects, so a second full collection follows them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VoiceRoomMemoryCollection
{
    public const string Name = "voice server memory";
}
