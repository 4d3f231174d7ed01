using System.Collections;
using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// Turns the freshly created managers into a running client (registered as "GameManager"): reads the
/// configuration, shows the update screen, attaches the hot-update manager, and afterwards relays pause, focus,
/// the back key and captured errors to the scripts.
/// </summary>
public partial class GameManager : Manager
{
    public const string ConfigFile = PackageLayout.ConfigFile;

    /// <summary>The update-screen bundle, relative to the data path or the package content path.</summary>
    public const string UpdateViewBundle = PackageLayout.UpdateScreenBundle;

    /// <summary>True once the main scripts have been started; gates every relay to the scripts.</summary>
    public static bool initialize
    {
        get => Facade.Process.Initialized;
        set => Facade.Process.Initialized = value;
    }

    /// <summary>Raised once, on the main thread, when the boot cannot continue; the text says why.</summary>
    public static event Action<string>? bootStopped;

    /// <summary>
    /// A development CDN server's base URL, or null: when set, the version configuration is asked from that server's
    /// endpoint and its answer decides the rest.
    /// </summary>
    public static string? developmentCdn;

    /// <summary>Not read by the shell.</summary>
    public List<string> downloadFiles = new();

    public string updateView_path = UpdateViewBundle;
    public HoUpdManager? _hoUpdManager;

    /// <summary>The update-screen bundle, loaded and kept until the hot update hands over to the scripts.</summary>
    public AssetBundle? updateViewAb;

    public bool isGameRelease;

    /// <summary>DebugManager.SendErrorList, looked up again while not found.</summary>
    public LuaFunction? lua_func;

    /// <summary>Errors captured on any thread, waiting for the late update; guarded by a lock on the list itself.</summary>
    public List<CapturedLog> threadedLogs => Facade.Process.CapturedErrors;

    /// <summary>The keys the package trusts to sign updates; null in an unsigned package.</summary>
    public TrustedKeys? packageKeys;

    /// <summary>Why the boot stopped, or null while it goes on.</summary>
    public string? bootError;

    /// <summary>Creation (when start-up adds the manager), main thread.</summary>
    protected override void Awake() => Init();

    void Init()
    {
        initialize = false;
        CrashReporter.EnableUnhandledExceptionHandler();
        DontDestroyOnLoad(gameObject);
        StartCoroutine(OnInitConfig());
        Application.logMessageReceivedThreaded += CaptureLogThread;
    }

    IEnumerator OnInitConfig()
    {
        // The package's keys and the update screen's bundle are read while the configuration is, so the screen
        // shows as soon as the configuration is in; when the configuration stops the boot neither is used.
        bool keysRead = false;
        string? keysFault = null;
        StartCoroutine(UpdateTrust.LoadPackageKeys(Util.AppContentPath(), keys => (packageKeys, keysRead) = (keys, true), fault => keysFault = fault));
        var viewUrl = UpdateViewUrl();
        using var view = WebRequest.GetAssetBundle(viewUrl);
        var viewLoad = view.SendWebRequest();
        try
        {
            var path = Util.AppContentPath() + ConfigFile;
            string? text = null, error = null;
            using (var request = WebRequest.Get(path))
            {
                yield return request.SendWebRequest();
                error = request.error;
                if (error != null) Debug.LogWarning("init data error:" + error);
                else text = request.downloadHandler?.text;
            }
            if (text == null)
            {
                StopBoot($"configuration \"{path}\" could not be read" + (error is null ? "" : ": " + error));
                yield break;
            }
            if (!ParseBootConfig(text, path)) yield break;
            if (CapturesLogByItself) AddLogCapture();
            AddFrameOverlay();
            while (!keysRead && keysFault == null) yield return null;
            if (keysFault != null)
            {
                StopBoot(keysFault);
                yield break;
            }

            if (!viewLoad.isDone) yield return viewLoad;
            ShowUpdateView(view, viewUrl);
            yield return new WaitForEndOfFrame();
        }
        finally
        {
            // A bundle the boot stopped before showing would stay loaded under its name.
            if (updateViewAb == null) DownloadHandlerAssetBundle.GetContent(view)?.Unload(true);
        }

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = AppConst.GameFrameRate;
        _hoUpdManager = gameObject.AddComponent<HoUpdManager>();
    }

    // The copy is looked for where the URL reads it from.
    string UpdateViewUrl() => File.Exists(PlatformFolders.Current.RelativeFilePath + updateView_path)
        ? Util.GetRelativePath() + updateView_path
        : Util.AppContentPath() + updateView_path;

    void ShowUpdateView(WebRequest request, string url)
    {
        var bundle = request.error == null ? DownloadHandlerAssetBundle.GetContent(request) : null;
        if (bundle == null)
        {
            Debug.LogError($"update screen \"{url}\" could not be loaded: {request.error}");
            return;
        }
        updateViewAb = bundle;
        ShowUpdateView(bundle);
    }

    static void ShowUpdateView(AssetBundle bundle)
    {
        var template = bundle.LoadAsset<GameObject>(UpdateView.ObjectName);
        if (template == null)
        {
            Debug.LogError($"loading the asset \"{UpdateView.ObjectName}\" of the update screen bundle failed");
            return;
        }
        // A screen left from an earlier boot would sit above the new one and take its name.
        if (GameObject.Find(UpdateView.ObjectName) is { } leftover) DestroyImmediate(leftover);
        var screen = Instantiate(template);
        screen.name = UpdateView.ObjectName;
        FrameLoop.Current.startup.MarkAfterPresent(UpdateView.DrawnMark);
    }

    /// <summary>
    /// A script's parse: the configuration strictly parsed and applied. Text that is not a valid configuration is an
    /// error the caller receives, and the configuration in use stays; only the boot's own failure stops the boot.
    /// </summary>
    public void ParseConfig(string json_str)
    {
        Debug.Log("init app config");
        var config = JsonAppConfig.Parse(json_str, out var reason)
            ?? throw new ArgumentException($"the configuration is not usable: {reason}", nameof(json_str));
        Apply(config);
    }

    bool ParseBootConfig(string json_str, string source)
    {
        Debug.Log("init app config");
        var config = JsonAppConfig.Parse(json_str, out var reason);
        if (config == null)
        {
            AppConst.appConfig = null;
            StopBoot($"configuration \"{source}\" is not usable: {reason}");
            return false;
        }
        Apply(config);
        return true;
    }

    void Apply(JsonAppConfig config)
    {
        AppConst.appConfig = config;
        if (developmentCdn != null)
        {
            config.cdn_url_strformat = UpdateUrls.DevelopmentVersionConfigFormat(developmentCdn);
            // A signed configuration cannot name the server's port it is served from; an empty cdn means this one.
            config.cdn_url = developmentCdn;
            config.isTestCdn = false;
        }
        // Scripts read from a source folder would ignore the downloaded ones: only a named development CDN updates.
        if (LuaConst.scriptSource != null && developmentCdn == null && config.isUpdate)
        {
            Debug.Log($"[boot] scripts come from {LuaConst.scriptSource}: the hot update is skipped (a development CDN given to the client runs it)");
            config.isUpdate = false;
        }
        AppConst.UpdateMode = config.isUpdate;
        if (config.isOutServer) AppConst.isDebug = false;
        if (config.debugNet) AppConst.isDebug = true;
        if (!string.IsNullOrEmpty(config.JavaPath)) SDKManager?.InitSdk(config.JavaPath);
        if (config.printLog)
        {
            EnableLog(true);
            Debug.Log("open log");
            HideReporter(config.reportEnable);
        }
        else
        {
            HideReporter(false);
            Debug.Log("close log");
            EnableLog(false);
        }
    }

    /// <summary>Whether the configured timeline has passed (always, with the default -1 or without a configuration).</summary>
    public bool isOverTimeline()
    {
        if (AppConst.appConfig == null)
        {
            Debug.Log("========= AppConst.appConfig = nil");
            return true;
        }
        long epoch = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Debug.Log("========= epoch = " + epoch);
        return epoch > AppConst.appConfig.timeline;
    }

    /// <summary>The hot-update manager once attached.</summary>
    public HoUpdManager? getHUPDManager() => _hoUpdManager;

    /// <summary>
    /// The boot cannot go on: one error line (the client prints it), the reason on the screen, and the
    /// <see cref="bootStopped"/> event. Main thread.
    /// </summary>
    public void StopBoot(string reason)
    {
        if (bootError != null) return;
        bootError = reason;
        BootErrorText.Show(reason);
        Debug.Log("[core][boot] stopped: " + reason);
        bootStopped?.Invoke(reason);
    }
}
