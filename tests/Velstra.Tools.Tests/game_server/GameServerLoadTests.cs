/*
 * Puts a game server under load inside the test process and checks delivery, order and memory
 * growth. The clients log in, enter the same map and then move in rounds on a fixed schedule. Each
 * client's read thread handles the move messages as they arrive: it checks them against the
 * expected step, counts them and records the delay. The main thread and the read threads share the
 * arrays at the top of the test, so these are accessed by Interlocked or Volatile where threads
 * meet.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Velstra.Tools.Tests.game_server;

/// <summary>200 clients on one map, each walking 10 steps a second for 20 seconds while all the others watch.</summary>
public sealed class GameServerLoadTests(ITestOutputHelper output)
{
    const int Clients = 200;
    const int MovesPerSecond = 10;
    const int Seconds = 20;
    const int Moves = MovesPerSecond * Seconds;
    const int Columns = 60;
    const int BucketMicroseconds = 50;

    [Fact]
    public async Task Every_client_gets_every_move_of_the_others_whole_and_in_order_and_server_memory_stays_flat()
    {
        await using var server = GameServer.Start(new GameServerOptions { MaxConnections = Clients + 10 }, GameMaps.OpenField());
        var sent = new long[Clients + 1, Moves];
        var received = new int[Clients + 1, Clients + 1];
        var disorder = 0;
        // A histogram of delays: 20,000,000 / 50 = 400,000 buckets of 50 µs cover 20 s, and longer
        // delays count in the last bucket.
        var latency = new long[20_000_000 / BucketMicroseconds];
        int[] ids = new int[Clients];
        var playerIndex = new Dictionary<int, int>();

        var clients = new DemoClient[Clients];
        for (int c = 0; c < Clients; c++)
        {
            int receiver = c;
            // Runs on this client's read thread. Moves are handled here and kept out of the queue;
            // other messages return false and stay available to Login and Expect.
            clients[c] = new DemoClient(server.EndPoint, payload =>
            {
                if (DemoClient.ProtocolOf(payload) != DemoProtocol.PlayerMoved) return false;
                long now = Stopwatch.GetTimestamp();
                // The body follows the 4-byte message number: mover id at 4, x at 8. The index is
                // complete before the first move is sent, so reading it here needs no lock.
                int mover = playerIndex[BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(4))];
                int x = BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(8));
                // Only this receiver's thread writes its row, so a plain increment is enough. The
                // count so far is also the number of the step expected next: a lost, repeated or
                // swapped move shows as a wrong x.
                int k = received[receiver, mover]++;
                if (k >= Moves || x != StepX(k)) Interlocked.Increment(ref disorder);
                else
                {
                    long micros = (long)Stopwatch.GetElapsedTime(Volatile.Read(ref sent[mover, k]), now).TotalMicroseconds;
                    Interlocked.Increment(ref latency[Math.Min(micros / BucketMicroseconds, latency.Length - 1)]);
                }
                return true;
            });
        }
        for (int c = 0; c < Clients; c++)
        {
            ids[c] = clients[c].Login("walker" + c);
            playerIndex[ids[c]] = c;
        }
        foreach (var client in clients)
        {
            client.Send(DemoProtocol.EnterMap, b => b.WriteInt(1));
            client.Expect(DemoProtocol.MapEntered);
        }

        long memoryEarly = 0;
        var clock = Stopwatch.StartNew();
        for (int k = 0; k < Moves; k++)
        {
            // Due times count from the start, not from the previous round, so a late round does
            // not push back the later ones. Round 25 is due at 2.5 s.
            var due = TimeSpan.FromSeconds((double)k / MovesPerSecond);
            if (clock.Elapsed < due) await Task.Delay(due - clock.Elapsed);
            // Round 50 of 200, at 5 s: the first reading is taken with the load already running.
            if (k == Moves / 4) memoryEarly = ServerMemory();
            for (int c = 0; c < Clients; c++)
            {
                int step = k, row = Row(c);
                // The time is stored before the send, so a receiver cannot look it up too early.
                Volatile.Write(ref sent[c, step], Stopwatch.GetTimestamp());
                clients[c].Send(DemoProtocol.Move, b => { b.WriteInt(StepX(step)); b.WriteInt(row); });
            }
        }
        long memoryLate = ServerMemory();
        // Each of the 200 clients must see the moves of the 199 others: 39,800 pairs.
        bool all = SpinWait.SpinUntil(() => Delivered(received) == Clients * (Clients - 1), TimeSpan.FromSeconds(30));
        foreach (var client in clients) client.Dispose();

        var p99 = Percentile(latency, 0.99);
        output.WriteLine($"{Clients} clients × {Moves} moves: p50 {Percentile(latency, 0.5)} µs, p99 {p99} µs, " +
            $"server-side managed memory {memoryEarly / 1024} KiB after 5 s, {memoryLate / 1024} KiB after {Seconds} s");
        Assert.Equal(0, Volatile.Read(ref disorder));
        Assert.True(all, "not every move reached every other client");
        Assert.True(memoryLate - memoryEarly < 64L << 20, $"memory grew from {memoryEarly} to {memoryLate} bytes");
    }

    // Mover c steps from the spawn (0, 0) onto row c mod 48 at column 1, then walks it rightwards, wrapping back to
    // column 0: every step is a clear line on the open field.
    static int StepX(int k) => (k + 1) % Columns * AppConst.MaskPerUnit;

    /// <summary>
    /// The 200 clients share 48 rows; client 50 walks row 2.
    /// </summary>
    static int Row(int c) => c % 48 * AppConst.MaskPerUnit;

    // Receiver–mover pairs that have seen every move.
    static int Delivered(int[,] received)
    {
        int pairs = 0;
        for (int r = 0; r < Clients; r++)
            for (int m = 0; m < Clients; m++)
                if (r != m && Volatile.Read(ref received[r, m]) >= Moves) pairs++;
        return pairs;
    }

    /// <summary>
    /// Counts managed memory of the whole process, clients and test arrays included, after a full
    /// collection. That is why the test compares growth and not the absolute size.
    /// </summary>
    static long ServerMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Adds up buckets until the wanted share is reached and returns that bucket's upper edge, so
    /// results are multiples of 50 µs: a hit in bucket 3 gives 200.
    /// </summary>
    static long Percentile(long[] histogram, double share)
    {
        long total = histogram.Sum(), seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= total * share) return (i + 1) * BucketMicroseconds;
        }
        return -1;
    }
}
