using Velstra.Lua.Loading;

namespace Velstra.Lua.Debugging;

/// <summary>
/// Between the names chunks carry ("demo/News.lua", as the loader and the release tools give them in file and in
/// bundle mode) and the game's files a client names: under the script folder the client or the host gave, else
/// under the loader's search folders. A game whose release lays new scripts over older ones has several script
/// folders; the first that holds a file wins.
/// </summary>
internal sealed class DebugSourceMap(LuaFileLoader loader, string? root)
{
    public IReadOnlyList<string> Roots { get; set; } = root is null ? [] : [root];

    IEnumerable<string> Folders => Roots.Select(Path.GetFullPath).Concat(loader.SearchPaths);

    /// <summary>The file of a chunk name: the first folder that holds it, else below the script folder, else the name.</summary>
    public string PathOf(string chunkKey)
    {
        foreach (var folder in Folders)
        {
            var path = Path.Combine(folder, chunkKey);
            if (File.Exists(path)) return path;
        }
        return Roots.Count > 0 ? Path.Combine(Path.GetFullPath(Roots[0]), chunkKey) : chunkKey;
    }

    /// <summary>The chunk name of a client's file: its path below a known folder, with "/" between folders.</summary>
    public string KeyOf(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var folder in Folders)
        {
            var relative = Path.GetRelativePath(folder, full);
            if (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative))
                return relative.Replace(Path.DirectorySeparatorChar, '/');
        }
        return path.Replace('\\', '/');
    }
}
