namespace Velstra;

// The shell's folder layout and file checks.
public static partial class Util
{
    /// <summary>The writable data folder, ending in "/".</summary>
    public static string DataPath => PlatformFolders.Current.DataPath;

    /// <summary>The data location as a "file://" URL.</summary>
    public static string GetRelativePath() => PlatformFolders.Current.RelativePath;

    /// <summary>The data location as a plain path.</summary>
    public static string GetRelativeFilePath() => PlatformFolders.Current.RelativeFilePath;

    /// <summary>Where the package's own files are read (on Android a "jar:file://" URL: web requests only).</summary>
    public static string AppContentPath() => PlatformFolders.Current.AppContentPath;

    public static string VoicePath => CacheFolder("voice_cache");

    public static string PhotoPath => CacheFolder("photo_cache");

    static string CacheFolder(string name)
    {
        var folders = PlatformFolders.Current;
        var path = (folders.IsMobile ? folders.DataPath : folders.ApplicationData + "/") + name + "/";
        CheckFolderOrCreate(path);
        return path;
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>The file's size in KiB (length as a float times 1/1024, halves to even); 0 when it does not exist.</summary>
    public static int GetFileSize(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? SizeInKiB(info.Length) : 0;
    }

    internal static int SizeInKiB(long bytes) => (int)MathF.Round((float)bytes * (1f / 1024f), MidpointRounding.ToEven);

    public static bool IsFileSizeEqual(string file, int size, uint errorSize = 0) =>
        Math.Abs((long)GetFileSize(file) - size) <= errorSize;

    public static bool IsFolderExists(string path) => Directory.Exists(path);

    public static void CheckFolderOrCreate(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>0 on devices; the development layout has no runtime files to check here.</summary>
    public static int CheckRuntimeFile() => 0;
}
