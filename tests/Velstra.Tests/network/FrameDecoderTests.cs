/*
 * Feeds length-prefixed frames to FrameDecoder in pieces of various sizes. LoopbackPeer.Frame
 * builds the bytes, and Decode collects the payloads handed to the callback, so that different
 * splits can be compared.
 */
namespace Velstra.Tests.network;

public sealed class FrameDecoderTests
{
    /// <summary>
    /// 621 bytes in total: frames of 8, 4, 604 and 5 bytes, each with its 4-byte header.
    /// </summary>
    static readonly byte[] Stream =
    [
        .. LoopbackPeer.Frame(1, 2, 3, 4),
        .. LoopbackPeer.Frame(),
        .. LoopbackPeer.Frame([.. Enumerable.Range(0, 600).Select(i => (byte)i)]),
        .. LoopbackPeer.Frame(0xFF),
    ];

    static List<string> Decode(IEnumerable<int> chunkSizes, int limit = 1000)
    {
        var frames = new List<string>();
        // Hex text is a copy of the payload and compares by value.
        var decoder = new FrameDecoder(limit, payload => frames.Add(Convert.ToHexString(payload)));
        int offset = 0;
        foreach (var size in chunkSizes)
        {
            Assert.True(decoder.Append(Stream.AsSpan(offset, size)));
            offset += size;
        }
        Assert.Equal(Stream.Length, offset);
        Assert.Equal(0, decoder.PendingCount);
        return frames;
    }

    public static TheoryData<int> ChunkSizes => new() { 1, 2, 3, 5, 7, 13, 600, 4096 };

    [Theory]
    [MemberData(nameof(ChunkSizes))]
    public void Any_chunking_gives_the_same_frames(int chunk)
    {
        var sizes = new List<int>();
        for (int left = Stream.Length; left > 0; left -= chunk) sizes.Add(Math.Min(chunk, left));
        var expected = Decode([Stream.Length]);
        // Checks the baseline itself, or two equally wrong lists would pass. The empty frame must
        // be delivered too.
        Assert.Equal(4, expected.Count);
        Assert.Equal("", expected[1]);
        Assert.Equal(expected, Decode(sizes));
    }

    [Theory]
    [InlineData(uint.MaxValue)]
    [InlineData(1001u)]
    public void A_length_over_the_limit_is_refused_before_its_payload_arrives(uint length)
    {
        var header = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header, length);
        // 4 stands for an empty first append followed by the whole header; 1 and 3 cut the header
        // in two. Refusal comes with the fourth header byte and leaves nothing pending.
        foreach (var split in new[] { 4, 1, 3 })
        {
            var decoder = new FrameDecoder(1000, _ => Assert.Fail("no frame expected"));
            Assert.True(decoder.Append(header.AsSpan(0, split == 4 ? 0 : split)));
            Assert.False(decoder.Append(header.AsSpan(split == 4 ? 0 : split)));
            Assert.Equal(0, decoder.PendingCount);
            Assert.Equal(length, decoder.RefusedLength);
        }
    }
}
