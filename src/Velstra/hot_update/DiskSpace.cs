namespace Velstra;

/// <summary>Free space of the drive (mount) that holds a folder.</summary>
internal static class DiskSpace
{
    /// <summary>Bytes the current user may still write there, or -1 when the drive cannot be told.</summary>
    public static long AvailableBytes(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            DriveInfo? best = null;
            foreach (var drive in DriveInfo.GetDrives())
            {
                var root = drive.RootDirectory.FullName;
                if (!full.StartsWith(root, StringComparison.Ordinal)) continue;
                if (best == null || root.Length > best.RootDirectory.FullName.Length) best = drive;
            }
            return best is { IsReady: true } ? best.AvailableFreeSpace : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
