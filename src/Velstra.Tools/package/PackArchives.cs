namespace Velstra.Tools;

/// <summary>Writes the pack archives of a data tree: one per planned group of each folder, entries named relative to the tree.</summary>
internal static class PackArchives
{
    /// <summary>
    /// The archives written below <paramref name="package"/> + <paramref name="packFolder"/>, with their sizes in
    /// bytes; <paramref name="entries"/> receives the name of every entry written, as unpacking will make it.
    /// </summary>
    public static List<PackFileListEntry> Write(string data, string package, string packFolder, ToolContext context, ICollection<string> entries)
    {
        var planner = new CompressCtrl();
        var folders = Directory.GetDirectories(data, "*", SearchOption.AllDirectories).Prepend(data.TrimEnd('/')).ToList();
        folders.Sort(StringComparer.Ordinal);
        planner.AddDirectorys(folders);

        var archives = new List<PackFileListEntry>();
        var groups = folders.SelectMany(folder => planner.compressDataMap[folder].Select(group => (folder, group))).ToList();
        context.WithProgress("pack archives", groups.Sum(item => item.group.files.Count), step =>
        {
            foreach (var (folder, group) in groups)
            {
                var relativeFolder = Path.GetRelativePath(data, folder).Replace('\\', '/');
                var name = packFolder + (relativeFolder == "." ? "" : relativeFolder + "/") + group.ab_name;
                Directory.CreateDirectory(Path.GetDirectoryName(package + name)!);
                using (var writer = PackArchiveWriter.Create(package + name))
                {
                    foreach (var file in group.files)
                    {
                        var entry = Path.GetRelativePath(data, file).Replace('\\', '/');
                        writer.AppendFile(entry, file);
                        entries.Add(entry);
                        step(1);
                    }
                }
                archives.Add(new PackFileListEntry(name, new FileInfo(package + name).Length));
            }
        });
        return archives;
    }
}
