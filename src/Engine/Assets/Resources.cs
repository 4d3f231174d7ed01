namespace Engine;

/// <summary>
/// Built-in assets of the package, loaded by path: <c>Resources.Load("sound/bgm_login")</c> finds the asset
/// "resources/sound/bgm_login.&lt;ext&gt;" of the bundle "resources.rbnd" in the package's asset folder
/// (<see cref="Application.streamingAssetsPath"/>; inside the zip on Android). The bundle is opened on first use
/// and stays loaded. Main thread.
/// </summary>
public static class Resources
{
    public const string BundleFileName = "resources.rbnd";

    /// <summary>Prefix of the assets' names in the bundle: the source folder the tools build it from.</summary>
    public const string Folder = "resources/";

    static AssetBundle? s_bundle;
    static string? s_openedFrom;

    /// <summary>The asset at <paramref name="path"/> (relative to the resources folder, extension optional) that fits the type; null when there is none.</summary>
    public static Object? Load(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        return Bundle()?.LoadAsset(Folder + path.TrimStart('/'), systemTypeInstance);
    }

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path) where T : Object => (T?)Load(path, typeof(T));

    // Opened once per package location, so a test (or the client) that lays out another package gets its bundle.
    static AssetBundle? Bundle()
    {
        var location = Application.streamingAssetsPath + "/" + BundleFileName;
        if (s_openedFrom == location && (s_bundle is null || s_bundle.IsOpen)) return s_bundle;
        s_bundle?.Unload(false);
        s_openedFrom = location;
        s_bundle = Open(location);
        return s_bundle;
    }

    static AssetBundle? Open(string location)
    {
        var present = PackageEntry.IsPackageLocation(location) ? PackageEntry.Exists(location) : File.Exists(location);
        if (present) return AssetBundle.LoadFromFile(location);
        Debug.LogWarning($"no built-in resources: {location} does not exist");
        return null;
    }
}
