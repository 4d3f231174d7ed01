using Velstra.Lua.Modules;

namespace Velstra.Lua.Interop;

/// <summary>
/// The library files of the Lua runtime and of the C modules as installed on this system, by the names the loader
/// looks for in the client's folder: what a self-contained client copies beside itself to run without them.
/// </summary>
public static class LuaNativeFiles
{
    static readonly string[] s_libraryFolders =
        ["/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/local/lib", "/usr/lib", "/opt/homebrew/lib", "/usr/local/opt/luajit/lib"];

    /// <summary>The runtime's file names on this OS, LuaJIT's first.</summary>
    public static IReadOnlyList<string> RuntimeNames => LuaLibrary.DefaultNames;

    /// <summary>(name in the client folder, installed file) for the runtime and each module found; the runtime first.</summary>
    public static IReadOnlyList<(string Name, string Path)> FindInstalled()
    {
        var found = new List<(string, string)>();
        if (First(LuaLibrary.DefaultNames, s_libraryFolders) is { } runtime) found.Add(runtime);
        foreach (var module in NativeModule.All)
            if (First(module.FilesOnThisOs, [.. s_libraryFolders, .. NativeModules.SystemFolders]) is { } file && !found.Contains(file))
                found.Add(file);
        return found;
    }

    static (string, string)? First(IEnumerable<string> names, IEnumerable<string> folders)
    {
        foreach (var name in names)
            foreach (var folder in folders)
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) return (name, path);
            }
        return null;
    }
}
