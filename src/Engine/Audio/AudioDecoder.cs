/*
 * Turns the bytes of a whole sound file into one array of interleaved floats with its channel
 * count and rate. Decode picks a reader by extension: DecodeWav walks the chunks of a WAV file and
 * hands the sample bytes to ReadSamples, while DecodeOgg leaves the work to NVorbis. Nothing is
 * kept between calls.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>Decodes WAV (integer PCM of 8 to 32 bits, 32-bit float) and OGG Vorbis files to interleaved samples in -1..1.</summary>
public static class AudioDecoder
{
    public sealed record Decoded(float[] Samples, int Channels, int Frequency);

    /// <summary>The samples of a sound file; null for other kinds (MP3) and for files that do not decode.</summary>
    public static Decoded? Decode(string fileType, byte[] data)
    {
        try
        {
            return fileType.ToLowerInvariant() switch
            {
                ".wav" => DecodeWav(data),
                ".ogg" => DecodeOgg(data),
                _ => null,
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Damaged input that makes a reader throw ends up as null too, so AudioClip.Pcm has
            // one failure result to handle; running out of memory still propagates.
            return null;
        }
    }

    static Decoded? DecodeWav(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8)) return null;
        int format = 0, channels = 0, rate = 0, bits = 0;
        for (int at = 12; at + 8 <= data.Length;)
        {
            var id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            if (id.SequenceEqual("fmt "u8) && size >= 16 && at + 24 <= data.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(at + 8, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(at + 10, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 12, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(at + 22, 2));
                // WAVE_FORMAT_EXTENSIBLE names the real format in its sub-format's first two bytes.
                if (format == 0xFFFE && size >= 40 && at + 34 <= data.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(at + 32, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk must come before the data, otherwise channels and rate are
                // still 0 here.
                if (channels <= 0 || rate <= 0) return null;
                var body = data.Slice(at + 8, (int)Math.Min(size, data.Length - at - 8));
                var samples = ReadSamples(body, format, bits);
                return samples is null ? null : new Decoded(samples, channels, rate);
            }
            // Chunks are padded to an even length: one of 5 bytes at 12 puts the next at 12 + 8 +
            // 5 + 1 = 26. The sum is a long, so a huge size ends the walk before the cast to int.
            long next = at + 8L + size + (size & 1);
            if (next > data.Length) break;
            at = (int)next;
        }
        return null;
    }

    static float[]? ReadSamples(ReadOnlySpan<byte> body, int format, int bits)
    {
        int width = bits / 8;
        if (width is < 1 or > 4 || (format == 3 && width != 4) || format is not (1 or 3)) return null;
        var samples = new float[body.Length / width];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = body.Slice(i * width, width);
            // Integers are divided by half their range. 8-bit WAV is unsigned, so 128 becomes 0
            // and 0 becomes -1. The 24-bit case fills the top three bytes, and shifting back by 8
            // extends the sign: bytes 00 00 80 give -8388608, hence -1.
            samples[i] = (format, width) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 1) => (s[0] - 128) / 128f,
                (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 3) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    static Decoded DecodeOgg(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        // The cap of 67,108,864 floats limits only the initial reservation; the list still grows
        // for longer streams.
        var samples = new List<float>((int)Math.Min(reader.TotalSamples * reader.Channels, 1 << 26));
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, read));
        return new Decoded(samples.ToArray(), reader.Channels, reader.SampleRate);
    }
}
