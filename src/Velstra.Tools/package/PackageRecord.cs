using System.Globalization;
using System.Text;

namespace Velstra.Tools;

/// <summary>
/// What one package folder was made of, kept in the package step's cache (<see cref="PackageCache"/>): each file of
/// its asset folder with a key of its content, and each content file of the data tree with the size and time of its
/// source when it was copied and its MD5. A later run writes only the files whose key changed and hashes only the
/// sources whose size or time changed.
/// </summary>
internal sealed class PackageRecord
{
    const string Header = "velstra package record 1";

    /// <param name="Size">Size in KiB, as the file list states it.</param>
    internal sealed record DataFile(long SourceLength, long SourceTicks, string Md5, int Size);

    /// <param name="trustedBefore">
    /// The file system's time, as its own clock stamps a file, taken before any source was looked at: a source last
    /// written before it and changed since has a later time, but one written at or after it may change again within
    /// the same tick of that clock unseen, so its time is not kept.
    /// </param>
    public PackageRecord(string output, string tools, long trustedBefore)
    {
        Output = output;
        Tools = tools;
        _trustedBefore = trustedBefore;
    }

    readonly long _trustedBefore;

    /// <summary>The package folder described, as a full path.</summary>
    public string Output { get; }

    /// <summary>The tools that wrote it: other tools may lay the package out differently.</summary>
    public string Tools { get; }

    /// <summary>The update-screen bundle's MD5 once it passed its check.</summary>
    public string? UpdateScreenMd5 { get; set; }

    /// <summary>The configuration's MD5 once the client's reader accepted it.</summary>
    public string? ConfigMd5 { get; set; }

    /// <summary>Data-tree name → its source and digest.</summary>
    public Dictionary<string, DataFile> Data { get; } = new(StringComparer.Ordinal);

    /// <summary>Name in the asset folder → the key of its content.</summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Content key → CRC-32, for the entries of the APK.</summary>
    public Dictionary<string, uint> Crcs { get; } = new(StringComparer.Ordinal);

    /// <summary>The recorded digest of a data-tree file whose source still has the size and time it had when copied.</summary>
    public DataFile? Unchanged(string name, FileInfo source) =>
        Data.TryGetValue(name, out var entry) && entry.SourceLength == source.Length && entry.SourceTicks == source.LastWriteTimeUtc.Ticks
            ? entry
            : null;

    /// <summary>The record's text; null when a name holds a tab or a line break, which the format cannot keep.</summary>
    public string? Format()
    {
        if (Data.Keys.Concat(Files.Keys).Append(Output).Any(name => name.Contains('\t') || name.Contains('\n'))) return null;
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        Line(text, "output", Output);
        Line(text, "tools", Tools);
        if (UpdateScreenMd5 is not null) Line(text, "screen", UpdateScreenMd5);
        if (ConfigMd5 is not null) Line(text, "config", ConfigMd5);
        foreach (var (name, entry) in Data)
        {
            // A time this recent proves nothing, so that source is hashed again next time.
            var ticks = entry.SourceTicks < _trustedBefore ? entry.SourceTicks : -1;
            Line(text, "data", name, entry.SourceLength.ToString(CultureInfo.InvariantCulture),
                ticks.ToString(CultureInfo.InvariantCulture), entry.Md5, entry.Size.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var (name, key) in Files) Line(text, "file", name, key);
        foreach (var (key, crc) in Crcs) Line(text, "crc", key, crc.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>The record in <paramref name="text"/>, or null when it is not one this tool wrote whole.</summary>
    public static PackageRecord? Parse(string text)
    {
        var lines = text.Split('\n');
        if (lines.Length < 3 || lines[0] != Header || lines[^1] != "") return null;
        PackageRecord? record = null;
        string? output = null;
        foreach (var line in lines.AsSpan(1, lines.Length - 2))
        {
            var fields = line.Split('\t');
            switch (fields[0])
            {
                case "output" when fields.Length == 2: output = fields[1]; break;
                case "tools" when fields.Length == 2 && output is not null: record = new PackageRecord(output, fields[1], long.MinValue); break;
                case "screen" when fields.Length == 2 && record is not null: record.UpdateScreenMd5 = fields[1]; break;
                case "config" when fields.Length == 2 && record is not null: record.ConfigMd5 = fields[1]; break;
                case "data" when fields.Length == 6 && record is not null
                    && long.TryParse(fields[2], CultureInfo.InvariantCulture, out var length)
                    && long.TryParse(fields[3], CultureInfo.InvariantCulture, out var ticks)
                    && int.TryParse(fields[5], CultureInfo.InvariantCulture, out var size):
                    record.Data[fields[1]] = new DataFile(length, ticks, fields[4], size);
                    break;
                case "file" when fields.Length == 3 && record is not null: record.Files[fields[1]] = fields[2]; break;
                case "crc" when fields.Length == 3 && record is not null && uint.TryParse(fields[2], CultureInfo.InvariantCulture, out var crc):
                    record.Crcs[fields[1]] = crc;
                    break;
                default: return null;
            }
        }
        return record;
    }

    static void Line(StringBuilder text, params string[] fields) => text.AppendJoin('\t', fields).Append('\n');
}
