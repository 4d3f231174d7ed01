using Engine;

namespace Velstra.Lua.Loading;

/// <summary>
/// Finds script files by name for <c>DoFile</c> and <c>require</c>: in file mode under the search paths, in bundle
/// mode (<see cref="beZip"/>) through <see cref="ReadZipFile"/>, which a host that packs scripts into bundles fills.
/// Names stay inside the search paths: a name that could leave them is refused.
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

    /// <summary>The file's bytes (source or LuaJIT bytecode), or null when it is not found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        fileName = WithLuaExtension(fileName);
        if (beZip) return ReadZipFile(fileName);
        var path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>Bundle mode lookup of a file name such as "a/b/c.lua"; none in the base loader.</summary>
    protected virtual byte[]? ReadZipFile(string fileName) => null;

    /// <summary>The full path of the first search path holding the file, or null.</summary>
    public string? FindFile(string fileName)
    {
        fileName = WithLuaExtension(fileName);
        if (!IsSafeName(fileName)) return null;
        foreach (var folder in _searchPaths)
        {
            var path = Path.GetFullPath(Path.Combine(folder, fileName));
            if (path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>"a.b" of <c>require</c> and "a/b" both become "a/b.lua".</summary>
    public static string ModuleFileName(string moduleName) =>
        WithLuaExtension(moduleName.EndsWith(".lua", StringComparison.Ordinal) ? moduleName : moduleName.Replace('.', '/'));

    public static string WithLuaExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";

    /// <summary>Names stay inside the search paths by the same rule as every content name.</summary>
    public static bool IsSafeName(string fileName) => RelativeContentPath.IsSafe(fileName);
}
