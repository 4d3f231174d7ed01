using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// The running application: platform, folders, frame rate, quit, and the log message events.
/// The client calls <see cref="Configure"/> once at start; until then the real desktop platform and the
/// current folder as package apply.
/// </summary>
public static partial class Application
{
    static PlatformLayout? s_layout;
    static int s_mainThreadId = Environment.CurrentManagedThreadId;
    static volatile bool s_quitRequested;
    static bool s_isPlaying;

    /// <summary>
    /// Lays out platform and folders; the calling thread becomes the main thread. Creates the persistent folder; one
    /// that cannot be created or written is an <see cref="ArgumentException"/>, like any bad option.
    /// </summary>
    public static void Configure(PlatformOptions options)
    {
        var layout = PlatformLayout.From(options);
        RequireWritableFolder(layout.PersistentDataPath);
        s_layout = layout;
        s_mainThreadId = Environment.CurrentManagedThreadId;
        s_quitRequested = false;
        PlayerPrefs.Unload();
    }

    static void RequireWritableFolder(string folder)
    {
        try
        {
            if (File.Exists(folder)) throw new IOException("it is a file");
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"the persistent folder \"{folder}\" cannot be used: {e.Message}", e);
        }
    }

    static PlatformLayout Layout => s_layout ??= PlatformLayout.From(new PlatformOptions());

    public static RuntimePlatform platform => Layout.Platform;

    public static bool isMobilePlatform => PlatformLayout.IsMobile(platform);

    public static bool isEditor => platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    /// <summary>The application data folder: the package zip on Android, "&lt;package&gt;/Data" on iOS, the package folder on desktop.</summary>
    public static string dataPath => Layout.DataPath;

    /// <summary>The package asset folder; on Android a "jar:file://" URL that only <see cref="WebRequest"/> can read.</summary>
    public static string streamingAssetsPath => Layout.StreamingAssetsPath;

    /// <summary>Writable folder that survives updates (a desktop folder stands for the device's storage).</summary>
    public static string persistentDataPath => Layout.PersistentDataPath;

    public static string temporaryCachePath => Layout.TemporaryCachePath;

    /// <summary>Whether the desktop package asset folder could be written at start (a read-only install cannot); false on mobile.</summary>
    public static bool isStreamingAssetsWritable => Layout.StreamingAssetsWritable;

    public static string productName => Layout.ProductName;

    public static string identifier => Layout.Identifier;

    public static string version => Layout.Version;

    /// <summary>Frames per second the player paces to; -1 or 0 means as fast as possible. Only a real clock is paced.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Whether the game keeps running while the window is not focused.</summary>
    public static bool runInBackground { get; set; } = true;

    /// <summary>True while a player runs frames. A player that starts clears a quit request left by an earlier run.</summary>
    public static bool isPlaying
    {
        get => s_isPlaying;
        internal set
        {
            if (value && !s_isPlaying) s_quitRequested = false;
            s_isPlaying = value;
        }
    }

    public static bool isFocused { get; internal set; } = true;

    /// <summary>Whether the internet can be reached; an up network interface counts as a local area network (Wi-Fi).</summary>
    public static NetworkReachability internetReachability => NetworkInterface.GetIsNetworkAvailable()
        ? NetworkReachability.ReachableViaLocalAreaNetwork
        : NetworkReachability.NotReachable;

    /// <summary>Asks the player to stop after the current frame.</summary>
    public static void Quit() => s_quitRequested = true;

    /// <summary>Read by the players at the end of each frame.</summary>
    internal static bool quitRequested => s_quitRequested;

    /// <summary>Raised once when the player stops, on the main thread, after the last frame.</summary>
    public static event Action? quitting;

    /// <summary>
    /// Called by a player when it stops: raises <see cref="quitting"/> and saves changed prefs. A failing handler or
    /// an unwritable settings file is logged, so the player still releases its window and the process ends normally.
    /// </summary>
    internal static void NotifyStopped()
    {
        isPlaying = false;
        if (quitting is { } handlers)
        {
            foreach (Action handler in handlers.GetInvocationList())
            {
                try { handler(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        try { PlayerPrefs.SaveIfChanged(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs: the settings could not be saved ({e.Message})");
        }
    }

    internal static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Makes the calling thread the main thread (a player calls it when it starts running frames).</summary>
    internal static void SetMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;
}
