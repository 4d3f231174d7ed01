using Velstra.Lua.Annotations;
using Velstra.LuaBindings;

namespace Velstra.Tools;

/// <summary>Writes the Lua language server's annotation files of the whole script API into one folder.</summary>
public static class ApiStubs
{
    /// <summary>Where a game keeps them: its .luarc.json names this folder as the language server's library.</summary>
    public const string GameFolder = "api";

    /// <summary>The files written, by full path: one per module of the exported types, and the runtime's own.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (file, text) in LuaApiStubs.Files.Append((RuntimeAnnotations.FileName, RuntimeAnnotations.Text())))
        {
            var path = Path.GetFullPath(Path.Combine(folder, file));
            Engine.AtomicFile.WriteAllText(path, text);
            written.Add(path);
        }
        return written;
    }
}
