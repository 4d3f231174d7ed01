using System.CommandLine;

namespace Velstra.Tools;

/// <summary>
/// What a command may replace in its <c>--out</c> folder: nothing that is there already, unless the folder holds the
/// command's marker file (written with each output, so the folder is an earlier output of that command) or the
/// user passes <c>--force</c>. The marker files are never content.
/// </summary>
internal static class OutputMarker
{
    const string Prefix = ".velstra-";

    /// <summary>The marker's name in the output folder for <paramref name="command"/>, e.g. ".velstra-cdn".</summary>
    public static string FileName(string command) => Prefix + command;

    /// <summary>Whether a name relative to a content folder is a marker file.</summary>
    public static bool IsMarker(string relativeName) => relativeName.StartsWith(Prefix, StringComparison.Ordinal) && !relativeName.Contains('/');

    public static Option<bool> CreateForceOption() =>
        new("--force") { Description = "Replace what --out holds even when it is not an earlier output of this command" };

    /// <summary>
    /// Throws a <see cref="ToolInputException"/> unless <paramref name="output"/> may be written by <paramref name="command"/>:
    /// each of <paramref name="replaced"/> (entries of the folder; none for the whole folder) absent, or the marker present, or forced.
    /// </summary>
    public static string Claim(string output, string command, bool force, IReadOnlyList<string>? replaced = null)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        if (Path.GetDirectoryName(full) is null)
            throw new ToolInputException($"--out \"{output}\" is the root of the file system; choose a folder below it");
        if (File.Exists(full))
            throw new ToolInputException($"--out \"{output}\" is a file, not a folder");
        if (force || !Directory.Exists(full) || File.Exists(Path.Combine(full, FileName(command))))
            return full;
        bool occupied = replaced is null
            ? Directory.EnumerateFileSystemEntries(full).Any()
            : replaced.Any(item => Path.Exists(Path.Combine(full, item)));
        if (occupied)
            throw new ToolInputException(
                $"--out \"{output}\" holds files that are not an earlier output of \"{command}\" (it has no {FileName(command)}); " +
                "choose an empty folder or pass --force to replace them");
        return full;
    }

    /// <summary>Writes the marker into the (staged) output folder.</summary>
    public static void Write(string folder, string command) =>
        File.WriteAllText(Path.Combine(folder, FileName(command)),
            $"Written by \"Velstra.Tools {command}\": this command may replace what it wrote here.\n");
}
