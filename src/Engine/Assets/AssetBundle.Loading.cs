namespace Engine;

public sealed partial class AssetBundle
{
    /// <summary>
    /// Opens a bundle file (or a <c>jar:file://</c> entry of the package); null (and an error log line) when it cannot
    /// be read or is not a valid ".rbnd".
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try { return Register(OpenFile(path), path); }
        catch (BundleFormatException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Whether the bundle file at <paramref name="path"/> holds an asset named <paramref name="name"/>, read without
    /// loading the bundle: nothing is registered, so a loaded bundle of the same name does not stand in the way (a
    /// build tool's check). Null, with the reason logged, when the file is no valid bundle.
    /// </summary>
    public static bool? FileContains(string path, string name)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var archive = OpenFile(path);
            return archive.Names.Contains(name);
        }
        catch (BundleFormatException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Opens a bundle file on a worker thread; the request completes on the main thread on a later frame, with a
    /// null <see cref="AssetBundleCreateRequest.assetBundle"/> (and an error log line) when the load fails.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return AssetBundleCreateRequest.Start(() => OpenFile(path), path);
    }

    /// <summary>A bundle from bytes in memory (a download); the array is used as it is, not copied.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        ArgumentNullException.ThrowIfNull(binary);
        try { return Register(OpenMemory(binary), "memory"); }
        catch (BundleFormatException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    // A location inside the package zip (the package asset folder on Android) is read into memory.
    static BundleArchive OpenFile(string path)
    {
        if (PackageEntry.IsPackageLocation(path))
            return OpenMemory(PackageEntry.Read(path) ?? throw new BundleFormatException($"Unable to open asset bundle \"{path}\": not in the package"), path);
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleFormatException($"Unable to open asset bundle \"{path}\": {e.Message}");
        }
        return Open(stream, path);
    }

    internal static BundleArchive OpenMemory(byte[] binary, string source = "memory") =>
        Open(new MemoryStream(binary, writable: false), source);

    static BundleArchive Open(Stream stream, string source)
    {
        try { return BundleArchive.Open(stream); }
        catch (BundleFormatException e)
        {
            throw new BundleFormatException($"\"{source}\" is not a valid {BundleFormat.Extension} asset bundle: {e.Message}");
        }
    }
}
