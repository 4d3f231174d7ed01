using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Engine;

namespace Velstra;

/// <summary>
/// Brings the data path up to date and hands over to the scripts: first-run extraction on mobile, the version
/// configuration and the CDN version, the necessary files in the foreground, the others to the silent
/// downloader, then the asset bundle manager and "Main.lua". Destroys itself after the hand-over. Every step
/// runs on the main thread as a task that waits for frames, times or web requests.
/// </summary>
public partial class HoUpdManager : Manager
{
    /// <summary>Reserved; not taken.</summary>
    public static object m_lockObject = new();

    public GameObject? oldupdateview;

    /// <summary>The update screen, or null when the package has none.</summary>
    public UpdateView? go;

    public LuaManager? luaManager;
    public GameManager? gameManager;
    public SDLManager? silenceDown;
    public AppFacade? appFacade;
    public string dataPath = "";
    public string resPath = "";

    /// <summary>Local paths whose foreground download reported success.</summary>
    public List<string> downloadFiles = new();

    public Dictionary<string, FileData> url_ness_map = new(StringComparer.Ordinal);
    public Dictionary<string, FileData> url_update_map = new(StringComparer.Ordinal);
    public bool is_load_url_ness_file;
    public bool is_load_url_update_file;

    /// <summary>Necessary files still to download in the foreground.</summary>
    public ConcurrentQueue<FileData> update_list = new();

    /// <summary>The stored permission: every necessary file in the foreground, or only scripts and the manifest.</summary>
    public bool is_can_hot_update;

    public int version_big = 1;
    public int version_small = 1;
    public string cdn = "";
    public string cdn_back = "";

    /// <summary>Start phase, the frame after the game manager added it: decides between extraction and the update.</summary>
    protected override void Start()
    {
        dataPath = Util.DataPath;
        resPath = Util.AppContentPath();
        if (PlatformFolders.Current.IsReadOnlyDesktop)
            Debug.Log($"the package folder {Application.streamingAssetsPath} cannot be written: the game's content and its updates go to {dataPath}");
        luaManager = LuaManager;
        appFacade = AppFacade.Instance;
        int permission = PlayerPrefs.GetInt(AppConst.HotUpdateKey, 0);
        is_can_hot_update = permission != 0;
        if (DebugCdn) Debug.Log(AppConst.HotUpdateKey + " = " + permission.ToString(CultureInfo.InvariantCulture));

        oldupdateview = GameObject.Find(UpdateView.ObjectName);
        if (oldupdateview != null) go = oldupdateview.AddComponent<UpdateView>();
        else Debug.LogWarning("no update screen: the update runs without one");

        gameManager = GetComponent<GameManager>();
        silenceDown = appFacade.GetManager<SDLManager>(ManagerName.Silence);
        SetUpTrust();

        if (IsInstalled()) CheckTimeline();
        else StartCoroutine(OnExtractResource());
    }

    static bool DebugCdn => AppConst.appConfig?.debugCdn == true;

    /// <summary>The timeline gate: before the configured time the game starts without any network access.</summary>
    void CheckTimeline()
    {
        if (gameManager == null || gameManager.isOverTimeline()) CheckLocalVersion();
        else StartCoroutine(HandOver());
    }

    void CheckLocalVersion()
    {
        YFileUtil.Init();
        Debug.Log("AppConst.UpdateMode = " + AppConst.UpdateMode);
        if (!AppConst.UpdateMode)
        {
            StartCoroutine(HandOver());
            return;
        }
        version_big = version_small = 1;
        var local = VersionFile.Read(dataPath + AppConst.VersionFileName);
        version_big = local.version_big;
        version_small = local.version_small;
        StartCoroutine(OnVersionConfig());
    }

    /// <summary>The version to reach: the silent downloader writes it once everything is present.</summary>
    void VersionInfo(int big, int small, bool start)
    {
        Debug.LogWarning($"update to version {big}.{small}");
        AppConst.VersionString = big.ToString(CultureInfo.InvariantCulture) + "." + small.ToString(CultureInfo.InvariantCulture);
        silenceDown?.SetVersion(big, small);
        if (start) OnUpdateResource();
        else StartCoroutine(HandOver());
    }

    // The platform base the version check settled on; AppConst.WebUrl only publishes it to the scripts.
    void OnUpdateResource()
    {
        var cdnBase = cdn;
        StartCoroutine(LoadFileList(cdnBase, AppConst.NecessaryfilelistName, map =>
        {
            url_ness_map = map;
            is_load_url_ness_file = true;
        }));
        StartCoroutine(LoadFileList(cdnBase, AppConst.UpdatefilelistName, map =>
        {
            url_update_map = map;
            is_load_url_update_file = true;
        }));
        StartCoroutine(OnDownloadResource(cdnBase));
    }

    /// <summary>Jumps to the extraction task; nothing in the shell calls it.</summary>
    public void StartExtractResource() => StartCoroutine(OnExtractResource());

    /// <summary>Jumps to the hand-over; nothing in the shell calls it.</summary>
    public void UpdateEnd() => StartCoroutine(HandOver());

    void Notify(string name, object body) => appFacade?.SendMessageCommand(name, body);

    /// <summary>The boot cannot go on: the reason on the update screen and through the game manager.</summary>
    void Fail(string reason)
    {
        go?.SetText(reason);
        if (gameManager != null) gameManager.StopBoot(reason);
        else Debug.LogError(reason);
    }

    IEnumerator HandOver()
    {
        var config = AppConst.appConfig;
        if (go != null)
        {
            // A refused update keeps its reason in sight while the installed release starts.
            if (m_refusal == null) go.SetText(config?.enterGame ?? "");
            go.SetLoadingText("100/100");
            go.SetProgressBarFillAmount(1f);
        }
        if (gameManager == null)
        {
            Fail("no game manager to start the game with");
            yield break;
        }
        bool failed = false;
        yield return gameManager.HandOverToMain(reason =>
        {
            failed = true;
            Fail(reason);
        });
        if (failed) yield break;
        // The screen stays a while over the game's first frames; its destruction removes it.
        if (go != null) Destroy(go, 20f);
        Destroy(this);
        if (gameManager.updateViewAb != null)
        {
            gameManager.updateViewAb.Unload(false);
            gameManager.updateViewAb = null;
        }
    }
}
