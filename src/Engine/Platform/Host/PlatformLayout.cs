using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The folders an application sees on one platform, laid out from the <see cref="PlatformOptions"/>
/// (the rules are in docs/platform-folders.md).
/// </summary>
internal sealed record PlatformLayout(
    RuntimePlatform Platform,
    string ProductName,
    string Identifier,
    string Version,
    string DataPath,
    string StreamingAssetsPath,
    string PersistentDataPath,
    string TemporaryCachePath,
    bool StreamingAssetsWritable)
{
    public static RuntimePlatform DesktopPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobile(RuntimePlatform p) => p is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Builds the layout; throws <see cref="ArgumentException"/> when the package does not fit the platform.</summary>
    public static PlatformLayout From(PlatformOptions options)
    {
        var platform = options.Platform ?? DesktopPlatform;
        var package = Slashes(Path.GetFullPath(options.PackagePath ?? Directory.GetCurrentDirectory())).TrimEnd('/');
        if (package.Length == 0) package = "/";

        string dataPath, streaming;
        switch (platform)
        {
            case RuntimePlatform.Android:
                if (!File.Exists(package))
                    throw new ArgumentException($"the Android package must be a zip file (.apk): \"{package}\" is not a file");
                dataPath = package;
                streaming = "jar:file://" + package + "!/assets";
                break;
            case RuntimePlatform.IPhonePlayer:
                RequireFolder(package, platform);
                dataPath = package + "/Data";
                streaming = dataPath + "/Raw";
                break;
            default:
                RequireFolder(package, platform);
                dataPath = package;
                streaming = package + "/StreamingAssets";
                break;
        }

        var product = Sanitize(options.ProductName ?? Path.GetFileNameWithoutExtension(package));
        var persistent = options.PersistentPath is { } p
            ? Slashes(Path.GetFullPath(p)).TrimEnd('/')
            : Slashes(Path.Combine(UserDataHome(), "Velstra", product));
        var cache = Slashes(Path.Combine(Path.GetTempPath(), "Velstra", product));
        var identifier = options.Identifier ?? "com.velstra." + product.ToLowerInvariant();
        bool writable = !IsMobile(platform) && CanWriteIn(streaming);
        return new PlatformLayout(platform, product, identifier, options.Version, dataPath, streaming, persistent, cache, writable);
    }

    static void RequireFolder(string package, RuntimePlatform platform)
    {
        if (!Directory.Exists(package))
            throw new ArgumentException($"the {platform} package must be a folder: \"{package}\" is not a folder");
    }

    // A probe file, not the permission bits: a read-only mount or an access list says no as well. A folder not
    // there yet is as writable as the one that would hold it.
    static bool CanWriteIn(string folder)
    {
        if (!Directory.Exists(folder)) folder = Path.GetDirectoryName(folder) ?? folder;
        if (!Directory.Exists(folder)) return false;
        var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static string UserDataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        bool linux = RuntimeInformation.IsOSPlatform(OSPlatform.Linux);
        // HOME itself on Linux: .NET falls back to the account's entry when it is unset and hides a missing folder.
        var home = linux
            ? Environment.GetEnvironmentVariable("HOME")
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        const string Remedy = "set HOME or XDG_DATA_HOME, or pass a persistent folder";
        if (string.IsNullOrEmpty(home))
            throw new ArgumentException($"there is no home folder for the persistent data (HOME is not set): {Remedy}");
        // Without a home the data would land below whatever the current folder is, or in a folder made up on the spot.
        if (!Path.IsPathRooted(home) || !Directory.Exists(home))
            throw new ArgumentException($"there is no home folder \"{home}\" for the persistent data: {Remedy}");
        return linux ? Path.Combine(home, ".local", "share") : home;
    }

    // The product name becomes a folder name: keep it one plain path segment.
    static string Sanitize(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Select(c => invalid.Contains(c) || c == '/' || c == '\\' ? '_' : c).ToArray();
        var clean = new string(chars).Trim('.', ' ');
        return clean.Length == 0 ? "Velstra" : clean;
    }

    static string Slashes(string path) => path.Replace('\\', '/');
}
