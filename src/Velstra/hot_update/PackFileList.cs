using System.Globalization;
using Engine;

namespace Velstra;

/// <summary>"files.txt" in the package: one pack archive per line, "path" or "path|size"; fields after the second are ignored.</summary>
public static class PackFileList
{
    public const string FileName = "files.txt";

    /// <summary>
    /// The archives in line order; a line without a size counts as 0 and blank lines are skipped. A size that is not
    /// a decimal integer, or a path that would leave the package or data folder, is a <see cref="FormatException"/>
    /// naming the line.
    /// </summary>
    public static List<PackFileListEntry> Parse(IEnumerable<string> lines)
    {
        var entries = new List<PackFileListEntry>();
        var lineNumber = 0;
        foreach (var raw in lines)
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0)
                continue;
            var fields = line.Split('|');
            if (RelativeContentPath.Check(fields[0]) is { } reason)
                throw new FormatException($"{FileName} line {lineNumber}: {reason}");
            long size = 0;
            if (fields.Length > 1 && !long.TryParse(fields[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size))
                throw new FormatException($"{FileName} line {lineNumber}: the size \"{fields[1]}\" is not a decimal integer");
            entries.Add(new PackFileListEntry(fields[0], size));
        }
        return entries;
    }

    public static List<PackFileListEntry> ReadFile(string path) => Parse(File.ReadLines(path));

    /// <summary>Lines "path|size", each ending in "\n".</summary>
    public static string Format(IEnumerable<PackFileListEntry> entries) =>
        string.Concat(entries.Select(entry => entry.Path + "|" + entry.Size.ToString(CultureInfo.InvariantCulture) + "\n"));
}
