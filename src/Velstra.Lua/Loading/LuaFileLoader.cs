using Engine;

namespace Velstra.Lua.Loading;

/// <summary>
/// Finds script files by name for <c>require</c>, <c>dofile</c>, <c>loadfile</c> and <see cref="LuaState.DoFile"/>:
/// in file mode under the search paths, in bundle mode (<see cref="beZip"/>) through <see cref="ReadZipFile"/>,
/// which a host that packs scripts into bundles fills. Names stay inside the search paths, and a name spelled
/// differently from its file (in case) is an error naming the file, in both modes.
/// </summary>
public class LuaFileLoader
{
    readonly List<string> _searchPaths = new();

    /// <summary>Bundle mode: scripts come from script bundles instead of the search paths.</summary>
    public bool beZip { get; set; }

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Adds a folder to search; a folder already listed is not added again.</summary>
    public void AddSearchPath(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    public void RemoveSearchPath(string folder) => _searchPaths.Remove(Path.GetFullPath(folder));

    /// <summary>
    /// The bytes (source or LuaJIT bytecode) of a file name such as "a/b.lua" (".lua" is appended when missing),
    /// or null when it is not found. Throws <see cref="ScriptNameException"/> when only another spelling exists.
    /// </summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        fileName = WithLuaExtension(WithoutCurrentFolder(fileName));
        if (!IsSafeName(fileName)) return null;
        if (beZip) return ReadZipFile(fileName);
        var path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>
    /// The file of a <c>require</c> name as Lua's own loader finds it: dots are folder separators, then
    /// "name.lua", then "name/init.lua". Null when neither exists; <paramref name="tried"/> lists the file names.
    /// </summary>
    public (string FileName, byte[] Bytes)? ReadModule(string moduleName, out IReadOnlyList<string> tried)
    {
        var path = moduleName.Replace('.', '/');
        string[] candidates = [path + ".lua", path + "/init.lua"];
        tried = candidates;
        foreach (var fileName in candidates)
            if (ReadFile(fileName) is { } bytes)
                return (fileName, bytes);
        return null;
    }

    /// <summary>Bundle mode lookup of a file name such as "a/b/c.lua"; none in the base loader.</summary>
    protected virtual byte[]? ReadZipFile(string fileName) => null;

    /// <summary>
    /// The full path of the first search path holding the file, or null. A file there under another spelling
    /// throws <see cref="ScriptNameException"/>, also where the file system ignores case.
    /// </summary>
    public string? FindFile(string fileName)
    {
        fileName = WithLuaExtension(fileName);
        if (!IsSafeName(fileName)) return null;
        foreach (var folder in _searchPaths)
        {
            var path = Path.GetFullPath(Path.Combine(folder, fileName));
            if (!path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            var actual = SpellingOnDisk(folder, fileName);
            if (actual is null) continue;
            if (actual != fileName) throw new ScriptNameException(fileName, actual);
            return path;
        }
        return null;
    }

    /// <summary>The relative file name as the folder spells it (exact match first, then any case), or null.</summary>
    static string? SpellingOnDisk(string folder, string fileName)
    {
        var current = folder;
        var parts = fileName.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            bool last = i == parts.Length - 1;
            string? match = null;
            try
            {
                foreach (var entry in last ? Directory.EnumerateFiles(current) : Directory.EnumerateDirectories(current))
                {
                    var name = Path.GetFileName(entry);
                    if (name == parts[i])
                    {
                        match = name;
                        break;
                    }
                    if (match is null && string.Equals(name, parts[i], StringComparison.OrdinalIgnoreCase)) match = name;
                }
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            if (match is null) return null;
            parts[i] = match;
            current = Path.Combine(current, match);
        }
        return string.Join('/', parts);
    }

    /// <summary>"./a.lua" is "a.lua": scripts name files from the script folder as plain Lua does from its own.</summary>
    static string WithoutCurrentFolder(string fileName)
    {
        while (fileName.StartsWith("./", StringComparison.Ordinal)) fileName = fileName[2..];
        return fileName;
    }

    public static string WithLuaExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";

    /// <summary>Names stay inside the search paths by the same rule as every content name.</summary>
    public static bool IsSafeName(string fileName) => RelativeContentPath.IsSafe(fileName);
}
