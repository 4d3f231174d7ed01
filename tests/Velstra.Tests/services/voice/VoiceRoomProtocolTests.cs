/*
 * Checks VoiceRoomProtocol.ReadFrameAsync against a stream that yields at most one byte per read,
 * so the reader has to gather each frame from many partial reads. Both tests share one prebuilt
 * frame, sent twice in full or cut to a few bytes. A stream end gives null between frames and an
 * exception within one.
 */
namespace Velstra.Tests.services.voice;

public sealed class VoiceRoomProtocolTests
{
    static readonly byte[] s_frame = new VoiceRoomProtocol.Writer(VoiceRoomProtocol.Quit).String("room").ToFrame();

    [Fact]
    public async Task Frames_come_whole_and_the_stream_end_between_frames_is_no_error()
    {
        // One byte at a time: a frame's header and body span many reads.
        using var stream = new TrickleStream([.. s_frame, .. s_frame]);
        for (int i = 0; i < 2; i++)
        {
            var body = await VoiceRoomProtocol.ReadFrameAsync(stream, CancellationToken.None);
            // The reader consumes the four-byte length prefix, so the returned body starts at the
            // fifth byte.
            Assert.Equal(s_frame[4..], body);
        }
        Assert.Null(await VoiceRoomProtocol.ReadFrameAsync(stream, CancellationToken.None));
    }

    [Theory]
    [InlineData(2)] // inside the length
    [InlineData(6)] // inside the body
    public async Task A_stream_that_ends_inside_a_frame_is_cut_short(int kept)
    {
        using var stream = new TrickleStream(s_frame[..kept]);
        var e = await Assert.ThrowsAsync<EndOfStreamException>(() => VoiceRoomProtocol.ReadFrameAsync(stream, CancellationToken.None));
        Assert.Equal("voice frame cut short", e.Message);
    }

    sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Min keeps an empty buffer legal, because slicing one byte from it would throw.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(1, buffer.Length)], cancellationToken);
    }
}
