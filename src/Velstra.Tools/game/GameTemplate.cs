using System.Text.RegularExpressions;

namespace Velstra.Tools;

/// <summary>
/// The starter game kept in the repository's templates/game/ and copied beside the tools as template/: every file
/// copied into a new game folder with "{{name}}" replaced by the game's name.
/// </summary>
internal static partial class GameTemplate
{
    const string NameToken = "{{name}}";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "template");

    /// <summary>The name goes into JSON, Lua strings and file names: letters, digits, "_" and "-", starting with a letter.</summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex SafeName();

    /// <summary>Writes a new game into <paramref name="target"/> (absent or empty); returns its files, relative.</summary>
    public static IReadOnlyList<string> Create(string target, string name)
    {
        if (!SafeName().IsMatch(name))
            throw new ToolInputException($"game name \"{name}\" must start with a letter and hold only letters, digits, \"_\" and \"-\" (at most 64); give one with --name");
        var full = Path.GetFullPath(target);
        if (File.Exists(full) || (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any()))
            throw new ToolInputException($"\"{target}\" already exists and is not an empty folder; choose a new one");
        if (!Directory.Exists(Folder))
            throw new ToolInputException($"the game template is missing beside the tools ({Folder}); rebuild Velstra.Tools");

        var files = Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(Folder, file))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var file in files)
        {
            var destination = Path.Combine(full, file);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.WriteAllText(destination, File.ReadAllText(Path.Combine(Folder, file)).Replace(NameToken, name));
        }
        return files;
    }
}
