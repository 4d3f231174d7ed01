using System.Buffers.Binary;
using System.Text;

namespace Velstra;

/// <summary>
/// A recorded voice message on disk: a standard Ogg Opus file (RFC 7845) that players and recognisers read, with
/// the sender's transcript as the comment "VELSTRA_TRANSCRIPT" of its OpusTags. Messages stored in the earlier
/// container ("VVO1", the sample rate, the packet count, the transcript, then each packet with its 16-bit length;
/// integers little-endian) are still read.
/// </summary>
public sealed record VoiceMessageFile(int Frequency, IReadOnlyList<byte[]> Packets, string Transcript)
{
    public const string TranscriptComment = "VELSTRA_TRANSCRIPT";

    // Opus granule positions count 48 kHz samples whatever the input rate.
    const int GranuleRate = 48_000;
    const int PacketsPerPage = 50;
    const uint StreamSerial = 0x56534C52;

    static ReadOnlySpan<byte> LegacyMagic => "VVO1"u8;
    static ReadOnlySpan<byte> HeadMagic => "OpusHead"u8;
    static ReadOnlySpan<byte> TagsMagic => "OpusTags"u8;

    public float Seconds => Packets.Count * (float)OpusVoiceCodec.FrameSamples / Frequency;

    public byte[] ToBytes()
    {
        var pages = new List<OggPages.Page>
        {
            new([OpusHead()], 0),
            new([OpusTags()], 0),
        };
        int granulePerPacket = OpusVoiceCodec.FrameSamples * GranuleRate / Frequency;
        long granule = 0;
        var onPage = new List<byte[]>();
        int segments = 0;
        foreach (var packet in Packets)
        {
            if (onPage.Count == PacketsPerPage || segments + OggPages.Segments(packet) > 255)
            {
                pages.Add(new OggPages.Page(onPage, granule));
                onPage = new List<byte[]>();
                segments = 0;
            }
            onPage.Add(packet);
            segments += OggPages.Segments(packet);
            granule += granulePerPacket;
        }
        if (onPage.Count > 0) pages.Add(new OggPages.Page(onPage, granule));
        using var memory = new MemoryStream();
        OggPages.Write(memory, StreamSerial, pages);
        return memory.ToArray();
    }

    /// <summary>The message in <paramref name="data"/>; null when it is not a whole message file.</summary>
    public static VoiceMessageFile? Read(ReadOnlySpan<byte> data) =>
        data.StartsWith(LegacyMagic) ? ReadLegacy(data) : ReadOggOpus(data);

    public static VoiceMessageFile? ReadFile(string path)
    {
        try { return File.Exists(path) ? Read(File.ReadAllBytes(path)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Version 1, one channel, the encoder's look-ahead as pre-skip, the input rate, no gain, mapping family 0.
    byte[] OpusHead()
    {
        var head = new byte[19];
        HeadMagic.CopyTo(head);
        head[8] = 1;
        head[9] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)OpusVoiceCodec.PreSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)Frequency);
        return head;
    }

    byte[] OpusTags()
    {
        var vendor = "Velstra"u8;
        var comment = Encoding.UTF8.GetBytes(TranscriptComment + "=" + Transcript);
        var tags = new byte[8 + 4 + vendor.Length + 4 + 4 + comment.Length];
        TagsMagic.CopyTo(tags);
        BinaryPrimitives.WriteInt32LittleEndian(tags.AsSpan(8), vendor.Length);
        vendor.CopyTo(tags.AsSpan(12));
        int at = 12 + vendor.Length;
        BinaryPrimitives.WriteInt32LittleEndian(tags.AsSpan(at), 1);
        BinaryPrimitives.WriteInt32LittleEndian(tags.AsSpan(at + 4), comment.Length);
        comment.CopyTo(tags.AsSpan(at + 8));
        return tags;
    }

    static VoiceMessageFile? ReadOggOpus(ReadOnlySpan<byte> data)
    {
        if (OggPages.Read(data) is not { Count: >= 2 } packets) return null;
        var head = packets[0];
        if (head.Length < 19 || !head.AsSpan(0, 8).SequenceEqual(HeadMagic) || head[8] >> 4 != 0 || head[9] != 1 || head[18] != 0) return null;
        int frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(12));
        // Our decoder runs at one of Opus's rates; another input rate is decoded at 16 kHz.
        if (frequency is not (8_000 or 12_000 or 16_000 or 24_000 or 48_000)) frequency = OpusVoiceCodec.Frequency;
        if (ReadTranscript(packets[1]) is not { } transcript) return null;
        return new VoiceMessageFile(frequency, packets.GetRange(2, packets.Count - 2), transcript);
    }

    // The comment header: "OpusTags", the vendor string, then the comments, each its length and "NAME=value".
    static string? ReadTranscript(byte[] tags)
    {
        var span = tags.AsSpan();
        if (span.Length < 16 || !span[..8].SequenceEqual(TagsMagic)) return null;
        int vendor = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        if (vendor < 0 || vendor > span.Length - 16) return null;
        int at = 12 + vendor;
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        var prefix = Encoding.ASCII.GetBytes(TranscriptComment + "=");
        string transcript = "";
        for (int i = 0; i < count; i++)
        {
            if (at + 4 > span.Length) return null;
            int length = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
            if (length < 0 || length > span.Length - at - 4) return null;
            var comment = span.Slice(at + 4, length);
            if (comment.Length >= prefix.Length && Ascii.EqualsIgnoreCase(comment[..prefix.Length], prefix))
                transcript = Encoding.UTF8.GetString(comment[prefix.Length..]);
            at += 4 + length;
        }
        return transcript;
    }

    static VoiceMessageFile? ReadLegacy(ReadOnlySpan<byte> data)
    {
        if (data.Length < 16) return null;
        int frequency = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        int textLength = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        if (frequency <= 0 || count < 0 || textLength < 0 || textLength > data.Length - 16) return null;
        var transcript = Encoding.UTF8.GetString(data.Slice(16, textLength));
        int at = 16 + textLength;
        var packets = new List<byte[]>(Math.Min(count, 1 << 16));
        for (int i = 0; i < count; i++)
        {
            if (at + 2 > data.Length) return null;
            int length = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
            at += 2;
            if (length == 0 || at + length > data.Length) return null;
            packets.Add(data.Slice(at, length).ToArray());
            at += length;
        }
        return at == data.Length ? new VoiceMessageFile(frequency, packets, transcript) : null;
    }
}
