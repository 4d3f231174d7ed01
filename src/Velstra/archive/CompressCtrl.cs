namespace Velstra;

/// <summary>
/// Release-tool side of pack archives: <see cref="Compress"/> writes archives from a list of files, and the
/// grouping operations plan groups of about <see cref="CompressData.MaxSize"/> KiB per source folder.
/// </summary>
public sealed class CompressCtrl
{
    private readonly string _applicationDataFolder;

    /// <param name="applicationDataFolder">Its lower-case form is replaced by "assets" in the planned file paths.</param>
    public CompressCtrl(string applicationDataFolder = "") => _applicationDataFolder = applicationDataFolder.ToLowerInvariant();

    /// <summary>Source folder path → its planned groups.</summary>
    public Dictionary<string, List<CompressData>> compressDataMap = new();

    /// <summary>
    /// Writes the existing files of <paramref name="sourceFileList"/> (names = paths without <paramref name="root_path"/>)
    /// into archives <paramref name="saveFullPath"/> + 0, 1, … + ".qj", starting the next one once an archive holds
    /// <paramref name="zip_file_size"/> bytes. Returns the archive paths written.
    /// </summary>
    public static IReadOnlyList<string> Compress(string root_path, IReadOnlyList<string> sourceFileList, string saveFullPath, long zip_file_size)
    {
        var written = new List<string>();
        PackArchiveWriter? archive = null;
        try
        {
            for (var i = 0; i < sourceFileList.Count; i++)
            {
                var path = sourceFileList[i];
                if (File.Exists(path))
                {
                    archive ??= PackArchiveWriter.Create(saveFullPath + written.Count + ".qj");
                    archive.AppendFile(root_path.Length == 0 ? path : path.Replace(root_path, ""), path);
                }
                if ((archive?.Length ?? 0) >= zip_file_size || i == sourceFileList.Count - 1)
                {
                    var file = saveFullPath + written.Count + ".qj";
                    if (archive is null)
                        File.WriteAllBytes(file, []);
                    archive?.Dispose();
                    archive = null;
                    written.Add(file);
                }
            }
        }
        finally
        {
            archive?.Dispose();
        }
        return written;
    }

    /// <summary>Plans the groups of the files directly in <paramref name="dir"/>, replacing an earlier plan for it.</summary>
    public void AddDirectory(string dir)
    {
        if (compressDataMap.TryGetValue(dir, out var groups))
            groups.Clear();
        else
            compressDataMap[dir] = groups = new List<CompressData>();

        var folderName = Path.GetFileName(Path.TrimEndingDirectorySeparator(dir));
        // Ordinal order keeps the same source folder packing the same way on every machine.
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var extension = Path.GetExtension(file);
            if (extension is ".manifest" or ".meta")
                continue;
            if (groups.Count == 0 || groups[^1].size >= CompressData.MaxSize)
                groups.Add(new CompressData(folderName + "_" + groups.Count + AppConst.CompressName, folderName));
            var planned = _applicationDataFolder.Length == 0 ? file : file.Replace(_applicationDataFolder, "assets");
            groups[^1].AddFile(planned, new FileInfo(file).Length / 1024);
        }
    }

    public void AddDirectorys(IEnumerable<string> dirs)
    {
        foreach (var dir in dirs)
            AddDirectory(dir);
    }

    /// <summary>Hands the folders prefix + name to <see cref="CompressDirs(IEnumerable{string}, string, bool)"/>.</summary>
    public void CompressDirs(string prefix, IEnumerable<string> dir_names, string out_put, bool is_clear) =>
        CompressDirs(dir_names.Select(name => prefix + name), out_put, is_clear);

    /// <summary>Kept for release scripts that call it; the groups are written by the tools from <see cref="compressDataMap"/>.</summary>
    public void CompressDirs(IEnumerable<string> dirs, string out_put, bool is_clear)
    {
    }
}
