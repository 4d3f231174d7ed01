/*
 * Builds the whole file in one array: a fixed 44-byte header, then the samples in the order given,
 * with every number little-endian as RIFF requires.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Writes 16-bit PCM WAV files: generated sounds of the tools and recordings of the emulated microphone.</summary>
public static class WavFile
{
    /// <summary>The WAV file of interleaved <paramref name="samples"/> in -1..1 (clipped beyond).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        // Length counts values across channels, so two bytes each covers stereo too.
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(wav);
        // RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), frequency);
        // Bytes per second: 48000 Hz stereo gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), dataBytes);
        // Scaling by 32767 keeps 1 within range; the cast truncates, so 0.5 becomes 16383 and -1
        // becomes -32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + i * 2), (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return wav;
    }
}
