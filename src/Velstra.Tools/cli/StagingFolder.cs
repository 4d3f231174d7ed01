namespace Velstra.Tools;

/// <summary>Where a build stages its output: a hidden, uniquely named folder beside the target, never inside it.</summary>
internal static class StagingFolder
{
    /// <summary>Creates the staging folder for <paramref name="target"/> (a full path without a final "/"); returns it ending with "/".</summary>
    public static string CreateBeside(string target)
    {
        var folder = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".staging-" + Guid.NewGuid().ToString("N")[..8]) + "/";
        Directory.CreateDirectory(folder);
        return folder;
    }
}
