using System.Buffers.Binary;

namespace Velstra;

/// <summary>
/// The Ogg container (RFC 3533) of one logical stream: packets laced into pages of at most 255 segments, each page
/// with its granule position, sequence number and CRC. Reading checks every page and gives the packets back.
/// </summary>
internal static class OggPages
{
    const int HeaderBytes = 27;
    const byte Continued = 0x01;
    const byte FirstPage = 0x02;
    const byte LastPage = 0x04;

    static ReadOnlySpan<byte> Capture => "OggS"u8;

    static readonly uint[] s_crc = MakeCrcTable();

    /// <summary>One page's packets (each whole on it) and the granule position after its last packet.</summary>
    public readonly record struct Page(IReadOnlyList<byte[]> Packets, long Granule);

    /// <summary>The pages in order as one stream with the given serial number; the first begins it, the last ends it.</summary>
    public static void Write(Stream output, uint serial, IReadOnlyList<Page> pages)
    {
        for (int i = 0; i < pages.Count; i++)
        {
            byte flags = (byte)((i == 0 ? FirstPage : 0) | (i == pages.Count - 1 ? LastPage : 0));
            WritePage(output, serial, (uint)i, flags, pages[i]);
        }
    }

    /// <summary>How many lacing segments <paramref name="packet"/> takes (a length that is a multiple of 255 ends with a 0).</summary>
    public static int Segments(byte[] packet) => packet.Length / 255 + 1;

    /// <summary>The packets of the first stream in <paramref name="data"/>; null when a page is cut, corrupt or out of order.</summary>
    public static List<byte[]>? Read(ReadOnlySpan<byte> data)
    {
        var packets = new List<byte[]>();
        var partial = new MemoryStream();
        uint? serial = null;
        uint expected = 0;
        bool ended = false;
        while (!data.IsEmpty)
        {
            if (ended || data.Length < HeaderBytes || !data[..4].SequenceEqual(Capture) || data[4] != 0) return null;
            byte flags = data[5];
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(data[18..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data[22..]);
            int segments = data[26];
            if (data.Length < HeaderBytes + segments) return null;
            var lacing = data.Slice(HeaderBytes, segments);
            int bodyLength = 0;
            foreach (var value in lacing) bodyLength += value;
            int pageLength = HeaderBytes + segments + bodyLength;
            if (data.Length < pageLength) return null;
            if (serial is null ? (flags & FirstPage) == 0 : pageSerial != serial || (flags & FirstPage) != 0) return null;
            if (sequence != expected++ || Crc(data[..pageLength]) != crc) return null;
            if ((flags & Continued) != 0 ? partial.Length == 0 : partial.Length != 0) return null;
            serial = pageSerial;
            ended = (flags & LastPage) != 0;

            var body = data.Slice(HeaderBytes + segments, bodyLength);
            foreach (var value in lacing)
            {
                partial.Write(body[..value]);
                body = body[value..];
                if (value == 255) continue;
                packets.Add(partial.ToArray());
                partial.SetLength(0);
            }
            data = data[pageLength..];
        }
        return serial is null || partial.Length != 0 ? null : packets;
    }

    static void WritePage(Stream output, uint serial, uint sequence, byte flags, Page page)
    {
        int segments = 0, bodyLength = 0;
        foreach (var packet in page.Packets)
        {
            segments += Segments(packet);
            bodyLength += packet.Length;
        }
        if (segments > 255) throw new ArgumentException($"a page holds at most 255 segments, not {segments}", nameof(page));
        var bytes = new byte[HeaderBytes + segments + bodyLength];
        Capture.CopyTo(bytes);
        bytes[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(6), page.Granule);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(18), sequence);
        bytes[26] = (byte)segments;
        int lace = HeaderBytes, at = HeaderBytes + segments;
        foreach (var packet in page.Packets)
        {
            for (int left = packet.Length; ; left -= 255)
            {
                bytes[lace++] = (byte)Math.Min(left, 255);
                if (left < 255) break;
            }
            packet.CopyTo(bytes, at);
            at += packet.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), Crc(bytes));
        output.Write(bytes);
    }

    // CRC-32 of Ogg: polynomial 0x04C11DB7, not reflected, starting at 0, over the page with its CRC field as zero.
    static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
            crc = (crc << 8) ^ s_crc[(byte)(crc >> 24) ^ (i is >= 22 and < 26 ? 0 : page[i])];
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int bit = 0; bit < 8; bit++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
