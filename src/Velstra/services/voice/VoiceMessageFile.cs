using System.Buffers.Binary;
using System.Text;

namespace Velstra;

/// <summary>
/// A recorded voice message on disk: "VVO1", the sample rate, the number of Opus packets, the sender's transcript
/// (UTF-8, may be empty), then each packet with its 16-bit length; integers little-endian.
/// </summary>
public sealed record VoiceMessageFile(int Frequency, IReadOnlyList<byte[]> Packets, string Transcript)
{
    static ReadOnlySpan<byte> Magic => "VVO1"u8;

    public float Seconds => Packets.Count * (float)OpusVoiceCodec.FrameSamples / Frequency;

    public byte[] ToBytes()
    {
        var text = Encoding.UTF8.GetBytes(Transcript);
        using var memory = new MemoryStream();
        memory.Write(Magic);
        var number = new byte[4];
        foreach (var value in new[] { Frequency, Packets.Count, text.Length })
        {
            BinaryPrimitives.WriteInt32LittleEndian(number, value);
            memory.Write(number);
        }
        memory.Write(text);
        foreach (var packet in Packets)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)packet.Length);
            memory.Write(number, 0, 2);
            memory.Write(packet);
        }
        return memory.ToArray();
    }

    /// <summary>The message in <paramref name="data"/>; null when it is not a whole message file.</summary>
    public static VoiceMessageFile? Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 16 || !data[..4].SequenceEqual(Magic)) return null;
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

    public static VoiceMessageFile? ReadFile(string path)
    {
        try { return File.Exists(path) ? Read(File.ReadAllBytes(path)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
