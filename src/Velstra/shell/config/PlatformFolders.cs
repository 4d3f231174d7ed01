using Engine;

namespace Velstra;

/// <summary>
/// The folder rules of the shell, per platform, derived from the engine's three folders. Every path the
/// shell builds starts from one of these; <see cref="Current"/> reads the running platform.
/// </summary>
internal readonly record struct PlatformFolders(
    RuntimePlatform Platform,
    string ApplicationData,
    string PackageAssets,
    string Persistent,
    string CurrentDirectory,
    bool PackageWritable = true)
{
    public static PlatformFolders Current => new(
        Application.platform,
        Application.dataPath,
        Application.streamingAssetsPath,
        Application.persistentDataPath,
        Environment.CurrentDirectory,
        Application.isStreamingAssetsWritable);

    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>
    /// A desktop player installed where it cannot write (a read-only install folder): its data path moves to the
    /// persistent folder, as a phone's, and is filled from the package's pack archives on the first run.
    /// </summary>
    public bool IsReadOnlyDesktop => !IsMobile && !IsEditor && !PackageWritable;

    /// <summary>Whether the data path is filled by unpacking the package rather than being the package's own folder.</summary>
    public bool UnpacksPackage => IsMobile || IsReadOnlyDesktop;

    bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    /// <summary>The writable root of downloaded and unpacked content; always ends with "/".</summary>
    public string DataPath
    {
        get
        {
            if (UnpacksPackage) return Persistent + "/" + AppConst.AppName.ToLowerInvariant() + "/";
            if (Platform == RuntimePlatform.OSXEditor)
            {
                int lastSlash = ApplicationData.LastIndexOf('/');
                return ApplicationData[..(lastSlash + 1)] + AppConst.AppName.ToLowerInvariant() + "/";
            }
            return PackageAssets + "/";
        }
    }

    /// <summary>Where the package's own files are read; on Android a "jar:file://" URL for web requests only.</summary>
    public string AppContentPath => Platform switch
    {
        RuntimePlatform.Android => "jar:file://" + ApplicationData + "!/assets/",
        RuntimePlatform.IPhonePlayer => ApplicationData + "/Raw/",
        _ => DesktopContentFolder,
    };

    /// <summary>The package's "StreamingAssets/" folder on a desktop, where its bundles are files.</summary>
    public string DesktopContentFolder => ApplicationData + "/" + AppConst.StreamingAssets + "/";

    /// <summary>The script runtime's development scripts (used only with its default file loader).</summary>
    public string DevelopmentScriptFolder => ApplicationData + "/Velstra/Lua";

    /// <summary>The development script folder of a platform below the persistent folder.</summary>
    public string PersistentScriptFolder(string platformFolder) => Persistent + "/" + platformFolder + "/Lua";

    public string RelativePath =>
        UnpacksPackage ? "file://" + DataPath
        : IsEditor ? "file://" + EditorAssetFolder
        : "file://" + PackageAssets + "/";

    public string RelativeFilePath =>
        UnpacksPackage ? DataPath
        : IsEditor ? EditorAssetFolder
        : PackageAssets + "/";

    public string WritablePath => UnpacksPackage ? Persistent : PackageAssets;

    public string PackPath =>
        Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer
            ? "file://" + PackageAssets + "/"
            : PackageAssets + "/";

    public string FrameworkRoot => ApplicationData + "/" + AppConst.AppName;

    string EditorAssetFolder => CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/";
}
