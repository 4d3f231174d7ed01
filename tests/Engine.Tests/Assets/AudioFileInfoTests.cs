/*
 * Checks that length, channel count and sample rate are read from the headers of audio files, with
 * zeros where they cannot be had. The rows in Files pair a file type and its bytes with the
 * expected values, and one theory runs them through AudioFileInfo.Read. Ogg data are laid out by
 * hand here, while WAV data come from BundleSources and are cut or patched for the damaged cases.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Assets;

public sealed class AudioFileInfoTests
{
    /// <summary>Two Ogg pages: the first with a Vorbis identification header, the last with the final granule position.</summary>
    static byte[] Ogg(int channels, int rate, long samples)
    {
        // The sizes are a 27-byte page header, one segment-table byte, the 30-byte identification
        // packet and a second bare page header, 85 bytes in total.
        var data = new byte[27 + 1 + 30 + 27];
        "OggS"u8.CopyTo(data);
        data[26] = 1;
        data[27] = 30;
        data[28] = 1;
        "vorbis"u8.CopyTo(data.AsSpan(29));
        data[28 + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28 + 12), rate);
        // The second page starts at 58, and its granule position lies 6 bytes in. With 88200
        // samples at 44100 Hz the length is 2 seconds.
        int last = 28 + 30;
        "OggS"u8.CopyTo(data.AsSpan(last));
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(last + 6), samples);
        return data;
    }

    static byte[] WavWithHugeFirstChunk()
    {
        var wav = BundleSources.Wav(1, 8000, 8000);
        // Offset 16 holds the size of the first chunk after the RIFF header. Channels and rate are
        // still expected from that chunk, but with a size reaching far past the end no length can
        // follow.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(16), uint.MaxValue);
        return wav;
    }

    /// <summary>
    /// The WAV cut to 30 bytes ends inside its format chunk, so even channels and rate are zero.
    /// The intact one gives 11025 / 22050 = 0.5 seconds.
    /// </summary>
    public static TheoryData<string, byte[], float, int, int> Files => new()
    {
        { ".wav", BundleSources.Wav(channels: 2, rate: 22050, samples: 11025), 0.5f, 2, 22050 },
        { ".ogg", Ogg(channels: 2, rate: 44100, samples: 88200), 2f, 2, 44100 },
        { ".mp3", [0xFF, 0xFB, 0x90, 0x64, 0, 0, 0, 0], 0f, 0, 0 },
        { ".wav", BundleSources.Wav(1, 8000, 8000)[..30], 0f, 0, 0 },
        { ".wav", WavWithHugeFirstChunk(), 0f, 1, 8000 },
        { ".ogg", "OggS and nothing more"u8.ToArray(), 0f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Headers_give_length_channels_and_rate_where_cheap_and_zeros_otherwise(
        string type, byte[] data, float length, int channels, int frequency)
    {
        var info = AudioFileInfo.Read(type, data);
        Assert.Equal((length, channels, frequency), (info.Length, info.Channels, info.Frequency));
    }
}
