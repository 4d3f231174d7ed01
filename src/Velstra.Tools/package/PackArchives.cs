using System.Security.Cryptography;
using System.Text;

namespace Velstra.Tools;

/// <summary>The pack archives of a data tree: one per planned group of each folder, entries named relative to the tree.</summary>
internal static class PackArchives
{
    /// <param name="Name">The archive's path in the package's asset folder (below the pack folder).</param>
    /// <param name="Entries">Each entry's name, as unpacking will make it, and the file it holds.</param>
    internal sealed record Planned(string Name, IReadOnlyList<(string Entry, string Path)> Entries)
    {
        /// <summary>A key of what the archive holds, from its entries' names and digests: equal keys, equal archives.</summary>
        public string Key(IReadOnlyDictionary<string, string> md5s)
        {
            var text = new StringBuilder();
            foreach (var (entry, _) in Entries) text.Append(entry).Append('\0').Append(md5s[entry]).Append('\n');
            return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        }

        /// <summary>The archive's size in bytes, known from its entries before it is written.</summary>
        public long Length => Entries.Sum(entry => PackArchiveWriter.EntryLength(entry.Entry, new FileInfo(entry.Path).Length));

        public void Write(Stream output)
        {
            using var writer = new PackArchiveWriter(output, leaveOpen: true);
            foreach (var (entry, path) in Entries) writer.AppendFile(entry, path);
        }
    }

    /// <summary>The archives of the tree at <paramref name="data"/>, named below <paramref name="packFolder"/>, in file-list order.</summary>
    public static List<Planned> Plan(string data, string packFolder)
    {
        var planner = new CompressCtrl();
        var folders = Directory.GetDirectories(data, "*", SearchOption.AllDirectories).Prepend(data.TrimEnd('/')).ToList();
        folders.Sort(StringComparer.Ordinal);
        planner.AddDirectorys(folders);
        var archives = new List<Planned>();
        foreach (var folder in folders)
        {
            var relativeFolder = Path.GetRelativePath(data, folder).Replace('\\', '/');
            foreach (var group in planner.compressDataMap[folder])
                archives.Add(new Planned(
                    packFolder + (relativeFolder == "." ? "" : relativeFolder + "/") + group.ab_name,
                    group.files.Select(file => (Path.GetRelativePath(data, file).Replace('\\', '/'), file)).ToList()));
        }
        return archives;
    }
}
