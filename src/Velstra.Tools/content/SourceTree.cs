using Engine;

namespace Velstra.Tools;

/// <summary>A source folder may hold symbolic links, but none leading outside it: a build packs only what really lies in its source.</summary>
internal static class SourceTree
{
    static readonly EnumerationOptions s_visible = new();

    /// <summary>
    /// Throws a <see cref="ToolInputException"/> naming the first link below <paramref name="root"/> that leads
    /// outside it, or back to a folder that holds it (the build would read it without end).
    /// </summary>
    public static void RequireNoLinkOut(string root, string what)
    {
        var folders = new Stack<DirectoryInfo>([new DirectoryInfo(root)]);
        while (folders.TryPop(out var folder))
        {
            foreach (var entry in folder.EnumerateFileSystemInfos("*", s_visible))
            {
                if (entry.LinkTarget is null)
                {
                    if (entry is DirectoryInfo child) folders.Push(child);
                    continue;
                }
                if (RelativeContentPath.CheckInside(root, entry.FullName) is { } reason)
                    throw new ToolInputException($"{what}: {reason}");
                // Links are not followed here: what they lead to lies inside and is walked where it really is.
                var real = RelativeContentPath.RealPath(entry.FullName);
                if (entry is DirectoryInfo && IsAncestor(real, folder.FullName))
                    throw new ToolInputException($"{what}: \"{entry.FullName}\" is a link back to \"{real}\", a folder that holds it");
            }
        }
    }

    static bool IsAncestor(string real, string folder) =>
        (RelativeContentPath.RealPath(folder) + "/").StartsWith(real + "/", StringComparison.Ordinal);
}
