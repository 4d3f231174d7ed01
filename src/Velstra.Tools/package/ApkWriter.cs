using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Velstra.Tools;

/// <summary>
/// Writes an Android-style package: a zip of stored entries with one fixed time, so the same files give the same
/// bytes. An entry whose content key has a CRC-32 from an earlier run is streamed without hashing it again.
/// </summary>
internal static class ApkWriter
{
    // 2000-01-01 00:00 in the zip format's MS-DOS date: years since 1980, month, day.
    const ushort FixedDate = (20 << 9) | (1 << 5) | 1;
    const ushort Utf8Names = 1 << 11;
    const ushort Version = 20;

    /// <param name="Name">The entry's name in the zip.</param>
    /// <param name="Path">The file it holds.</param>
    /// <param name="Key">A key of the file's content (<paramref name="Path"/> unchanged, same key).</param>
    internal sealed record Entry(string Name, string Path, string Key);

    /// <summary>
    /// Writes <paramref name="entries"/> in order to <paramref name="output"/>; <paramref name="crcs"/> gives the CRC-32
    /// of a content key known before and receives those computed here.
    /// </summary>
    public static void Write(Stream output, IReadOnlyList<Entry> entries, IDictionary<string, uint> crcs)
    {
        if (entries.Count > ushort.MaxValue)
            throw new ToolInputException($"an APK of {entries.Count} files needs the 64-bit zip format, which the package step does not write");
        var buffer = new byte[1 << 20];
        var central = new MemoryStream();
        long offset = 0;
        foreach (var entry in entries)
        {
            var name = Encoding.UTF8.GetBytes(entry.Name);
            using var source = new FileStream(entry.Path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            if (offset + source.Length > uint.MaxValue)
                throw new ToolInputException("the APK would be larger than 4 GiB, which needs the 64-bit zip format the package step does not write");
            if (!crcs.TryGetValue(entry.Key, out var crc))
                crcs[entry.Key] = crc = Crc(source, buffer);
            var flags = entry.Name.Any(c => c > 0x7f) ? Utf8Names : (ushort)0;
            var size = (uint)source.Length;
            output.Write(LocalHeader(name, flags, crc, size));
            output.Write(name);
            source.Position = 0;
            source.CopyTo(output, buffer.Length);
            central.Write(CentralHeader(name, flags, crc, size, (uint)offset));
            central.Write(name);
            offset += 30 + name.Length + size;
        }
        var directory = central.ToArray();
        output.Write(directory);
        output.Write(EndOfDirectory((ushort)entries.Count, (uint)directory.Length, (uint)offset));
    }

    static uint Crc(Stream source, byte[] buffer)
    {
        var crc = new Crc32();
        int read;
        while ((read = source.Read(buffer)) > 0) crc.Append(buffer.AsSpan(0, read));
        return crc.GetCurrentHashAsUInt32();
    }

    static byte[] LocalHeader(byte[] name, ushort flags, uint crc, uint size)
    {
        var header = new byte[30];
        var span = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], flags);
        // method 0 (stored) and time 00:00 stay zero
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], FixedDate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(span[18..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(span[22..], size);
        BinaryPrimitives.WriteUInt16LittleEndian(span[26..], (ushort)name.Length);
        return header;
    }

    static byte[] CentralHeader(byte[] name, ushort flags, uint crc, uint size, uint offset)
    {
        var header = new byte[46];
        var span = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x02014b50);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], flags);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], FixedDate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], size);
        BinaryPrimitives.WriteUInt16LittleEndian(span[28..], (ushort)name.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[42..], offset);
        return header;
    }

    static byte[] EndOfDirectory(ushort count, uint size, uint offset)
    {
        var record = new byte[22];
        var span = record.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], count);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], offset);
        return record;
    }
}
