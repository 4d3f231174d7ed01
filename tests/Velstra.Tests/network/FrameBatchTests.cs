namespace Velstra.Tests.network;

/// <summary>A read's frames through the batch writer, the event queue and the taking of messages, without a socket.</summary>
public sealed class FrameBatchTests
{
    static readonly byte[][] Payloads =
    [
        [1, 2, 3, 4],
        [],
        [.. Enumerable.Range(0, 600).Select(i => (byte)i)],
        // Larger than a read: a block of its own.
        [.. Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7))],
        [0xFF],
        [],
        [9, 8, 7],
    ];

    static readonly byte[] Stream = [.. Payloads.SelectMany(p => LoopbackPeer.Frame(p))];

    public static TheoryData<int> ReadSizes => new() { 1, 3, 7, 600, SocketClient.MAX_READ, 20_000, Stream.Length };

    [Theory]
    [MemberData(nameof(ReadSizes))]
    public void Messages_keep_their_bytes_and_order_and_the_count_is_exact_while_a_batch_is_taken(int readSize)
    {
        var events = new NetworkEventQueue();
        var batch = new FrameBatchWriter(events);
        var decoder = new FrameDecoder(1 << 20, batch.Add);
        var taken = new List<ByteBuffer>();
        for (int offset = 0; offset < Stream.Length; offset += readSize)
        {
            int n = Math.Min(readSize, Stream.Length - offset);
            batch.Begin(decoder.PendingCount + n);
            Assert.True(decoder.Append(Stream.AsSpan(offset, n)));
            batch.Publish();
            // Half of what is queued now, half after the next read: batches are taken across reads.
            for (int take = (events.Count + 1) / 2; take > 0; take--)
            {
                int before = events.Count;
                Assert.True(events.TryTake(out int key, out var message));
                Assert.Equal(Protocal.Message, key);
                Assert.Equal(before - 1, events.Count);
                taken.Add(message);
            }
        }
        while (events.TryTake(out _, out var message)) taken.Add(message);
        Assert.Equal(0, events.Count);

        // Read only now, once every later read has been batched: a kept message still has its own bytes.
        Assert.Equal(Payloads.Select(Convert.ToHexString), taken.Select(m => Convert.ToHexString(m.ToBytes())));
        Assert.Equal(Payloads.Select(p => p.Length), taken.Select(m => m.len));
        Assert.Equal(0x0102_0304u, taken[0].ReadUint());
        Assert.Throws<EndOfStreamException>(() => taken[0].ReadByte());
        Assert.Throws<EndOfStreamException>(() => taken[1].ReadByte());
    }
}
