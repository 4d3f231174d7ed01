namespace Velstra.Tools;

/// <summary>
/// Now, as the file system stamps files in a folder (its clock may run in steps of up to seconds, and behind the
/// machine's). A cache trusts a file's recorded size and time only when that time is older than this at the start of
/// the run: a later edit within the same step of the clock would otherwise go unseen.
/// </summary>
internal static class FileSystemClock
{
    public static long Now(string folder)
    {
        Directory.CreateDirectory(folder);
        var probe = Path.Combine(folder, "clock");
        File.WriteAllBytes(probe, []);
        return File.GetLastWriteTimeUtc(probe).Ticks;
    }
}
