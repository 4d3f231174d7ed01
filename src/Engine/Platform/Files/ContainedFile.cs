namespace Engine;

/// <summary>
/// A file the client keeps appending to in a folder of its own (crash reports, queued events) must be the file it
/// names there: a symbolic link put in its place, or one on the way that leads out of the folder, would send the
/// appends to some other file of the player's.
/// </summary>
public static class ContainedFile
{
    /// <summary>
    /// Null when appends to <paramref name="path"/> stay inside <paramref name="root"/>, otherwise why not. A link
    /// at the path itself is removed first, so a fresh file of ours takes its place.
    /// </summary>
    public static string? Claim(string root, string path)
    {
        if (new FileInfo(path).LinkTarget is not null) File.Delete(path);
        return RelativeContentPath.CheckInside(root, path);
    }
}
