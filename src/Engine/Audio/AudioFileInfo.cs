/*
 * Works out a clip's duration, channels and rate without decoding samples, for AudioClip to fill
 * its properties. Read matches the extension in lower case only, which AudioClip.FromFile ensures.
 * A WAV duration comes from the data size and byte rate, an OGG one from the last page's position.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Duration, channels and rate read from a sound file's headers, where that is cheap; zeros otherwise.</summary>
internal readonly record struct AudioFileInfo(float Length, int Channels, int Frequency)
{
    public static AudioFileInfo Read(string fileType, ReadOnlySpan<byte> data) => fileType switch
    {
        ".wav" => ReadWav(data),
        ".ogg" => ReadOgg(data),
        _ => default,
    };

    static AudioFileInfo ReadWav(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8)) return default;
        int channels = 0, rate = 0, byteRate = 0;
        // -1 means no data chunk was found, which keeps that case apart from an empty chunk.
        long dataBytes = -1;
        for (int at = 12; at + 8 <= data.Length;)
        {
            var id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            if (id.SequenceEqual("fmt "u8) && size >= 16 && at + 24 <= data.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(at + 10, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 12, 4));
                byteRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(size, data.Length - at - 8);
                break;
            }
            long next = at + 8L + size + (size & 1);
            if (next > data.Length) break;
            at = (int)next;
        }
        if (byteRate <= 0 || dataBytes < 0) return new AudioFileInfo(0, channels, rate);
        // For example, 352,800 bytes at 176,400 bytes per second (44,100 Hz, stereo, 16-bit) last
        // 2 seconds.
        return new AudioFileInfo((float)((double)dataBytes / byteRate), channels, rate);
    }

    // The first page carries the Vorbis identification header; the last page's granule position is the
    // number of samples per channel.
    static AudioFileInfo ReadOgg(ReadOnlySpan<byte> data)
    {
        if (data.Length < 28 || !data[..4].SequenceEqual("OggS"u8)) return default;
        // A page header is 27 bytes plus a segment table whose length is in byte 26, so with one
        // segment the packet starts at 28.
        int packet = 27 + data[26];
        if (data.Length < packet + 16 || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            return default;
        int channels = data[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        // Searching backwards for the page marker avoids walking every page; the 14 bytes required
        // after it cover the position field at offsets 6 to 13.
        int last = data.LastIndexOf("OggS"u8);
        if (rate <= 0 || last < 0 || last + 14 > data.Length) return new AudioFileInfo(0, channels, rate);
        long samples = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(last + 6, 8));
        return new AudioFileInfo(samples > 0 ? (float)((double)samples / rate) : 0, channels, rate);
    }
}
