using Engine;

namespace Velstra.Tools;

/// <summary>
/// A folder of built content in the data-path layout ("lua/*.luac", "asset/*.rbnd", "mapasset/*.rbnd",
/// "StreamingAssets", …), checked the way the client will use the names.
/// </summary>
internal static class ContentFolder
{
    /// <summary>Every file below <paramref name="folder"/> in ordinal name order; bad names are a <see cref="ToolInputException"/>.</summary>
    public static List<ContentFile> Scan(string folder, string what)
    {
        var root = RequireFolder(folder, what);
        SourceTree.RequireNoLinkOut(root, what);
        var files = new List<ContentFile>();
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (OutputMarker.IsMarker(name)) continue;
            if (RelativeContentPath.Check(name) is { } reason)
                throw new ToolInputException($"{what} \"{folder}\": {reason}");
            // Bundle and script names are looked up in lower case on the client, so other spellings are never found.
            if ((name.EndsWith(AppConst.ExtName, StringComparison.OrdinalIgnoreCase) || name.EndsWith(AppConst.LuaExtName, StringComparison.OrdinalIgnoreCase))
                && name != name.ToLowerInvariant())
                throw new ToolInputException($"{what} \"{folder}\": \"{name}\" must be lower-case");
            files.Add(new ContentFile(name, path));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return files;
    }

    /// <summary>The full path of an existing folder, or a <see cref="ToolInputException"/> naming it.</summary>
    public static string RequireFolder(string folder, string what)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
            throw new ToolInputException($"{what} \"{folder}\" does not exist or is not a folder");
        return full;
    }

    /// <summary>The output replaces its folder as a whole, so it must neither be nor hold nor sit inside the content.</summary>
    public static void CheckOutputApart(string content, string output)
    {
        if (Overlap(content, output))
            throw new ToolInputException($"output \"{output}\" and content folder \"{content}\" overlap; write the output elsewhere");
    }

    /// <summary>The entries an output replaces in a shared folder must neither be nor hold nor sit inside the source.</summary>
    public static void CheckEntriesApart(string source, string output, IEnumerable<string> entries)
    {
        foreach (var entry in entries)
            if (Overlap(source, Path.Combine(output, entry)))
                throw new ToolInputException($"\"{entry}\" of output \"{output}\" and source folder \"{source}\" overlap; write the output elsewhere");
    }

    /// <summary>Whether either path is the other or lies inside it.</summary>
    internal static bool Overlap(string a, string b)
    {
        var one = Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) + "/";
        var other = Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)) + "/";
        return one.StartsWith(other, StringComparison.Ordinal) || other.StartsWith(one, StringComparison.Ordinal);
    }

    /// <summary>Removes every file below <paramref name="folder"/> whose name relative to it is not in <paramref name="kept"/>, then the folders left empty.</summary>
    public static void RemoveAllBut(string folder, IReadOnlySet<string> kept)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList())
            if (!kept.Contains(Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/')))
                File.Delete(path);
        // Deepest first, so a folder whose sub-folders all went is empty by the time it is looked at.
        foreach (var path in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(path => path.Length).ToList())
            if (!Directory.EnumerateFileSystemEntries(path).Any())
                Directory.Delete(path);
    }

    /// <summary>A list entry with the file's MD5 and KiB size; an unreadable file is a <see cref="ToolInputException"/>.</summary>
    public static JsonAbInfo Describe(ContentFile file)
    {
        try
        {
            return new JsonAbInfo { abName = file.Name, md5 = Util.md5file(file.FullPath), size = Util.GetFileSize(file.FullPath) };
        }
        catch (IOException e)
        {
            throw new ToolInputException($"cannot read \"{file.FullPath}\": {e.Message}", e);
        }
    }
}
