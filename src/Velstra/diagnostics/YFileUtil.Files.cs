public static partial class YFileUtil
{
    public static bool FolderExists(string path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    public static void CreateDirectory(string path)
    {
        if (!FolderExists(path)) Directory.CreateDirectory(path);
    }

    public static void CreateDir(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Deletes the directory when it exists; fails when it is not empty.</summary>
    public static void DeleteDirectory(string path)
    {
        if (FolderExists(path)) Directory.Delete(path);
    }

    public static void DeleteDirectory(string path, bool recursive)
    {
        if (FolderExists(path)) Directory.Delete(path, recursive);
    }

    /// <summary>True when the directory is missing or holds no files and no subdirectories.</summary>
    public static bool CheckNullFolder(string path) =>
        !Directory.Exists(path) || !Directory.EnumerateFileSystemEntries(path).Any();

    /// <summary>The name of the directory that holds <paramref name="path"/>.</summary>
    public static string GetFolderName(string path) => Path.GetFileName(Path.GetDirectoryName(path)) ?? "";

    public static void WriteFile(string file, byte[] bytes) => File.WriteAllBytes(file, bytes);

    public static void WriteFile(string file, string content) => File.WriteAllText(file, content);
}
