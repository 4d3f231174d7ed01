using Engine;

namespace Velstra.Tools;

/// <summary>A source folder may hold symbolic links, but none leading outside it: a build packs only what really lies in its source.</summary>
internal static class SourceTree
{
    static readonly EnumerationOptions s_everything = new() { RecurseSubdirectories = true };

    /// <summary>Throws a <see cref="ToolInputException"/> naming the first link below <paramref name="root"/> that leads outside it.</summary>
    public static void RequireNoLinkOut(string root, string what)
    {
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos("*", s_everything))
        {
            if (entry.LinkTarget != null && RelativeContentPath.CheckInside(root, entry.FullName) is { } reason)
                throw new ToolInputException($"{what}: {reason}");
        }
    }
}
