using System.Collections;
using Engine;

namespace Velstra;

/// <summary>
/// Turns the freshly created managers into a running client (registered as "GameManager"). So far the boot
/// reaches the configuration step: it reads "config/config.json" from the package and stops there when the
/// file is missing, empty or invalid.
/// </summary>
public class GameManager : Manager
{
    public const string ConfigFile = "config/config.json";

    /// <summary>True once the main scripts have been started.</summary>
    public static bool initialize;

    /// <summary>Creation (when start-up adds the manager), main thread.</summary>
    protected override void Awake() => Init();

    void Init()
    {
        CrashReporter.EnableUnhandledExceptionHandler();
        DontDestroyOnLoad(gameObject);
        StartCoroutine(OnInitConfig());
    }

    IEnumerator OnInitConfig()
    {
        var path = Util.AppContentPath() + ConfigFile;
        using var request = WebRequest.Get(path);
        yield return request.SendWebRequest();
        if (request.error != null)
        {
            Debug.LogWarning("init data error:" + request.error);
            Debug.LogError($"configuration \"{path}\" could not be read ({request.error}): the boot stops here");
            yield break;
        }
        ParseConfig(request.downloadHandler?.text ?? "", path);
    }

    /// <summary>Parses the configuration strictly and applies it; no configuration is set when the text is not valid.</summary>
    public void ParseConfig(string json_str) => ParseConfig(json_str, ConfigFile);

    void ParseConfig(string json_str, string source)
    {
        Debug.Log("init app config");
        var config = JsonAppConfig.Parse(json_str, out var reason);
        AppConst.appConfig = config;
        if (config == null)
        {
            Debug.LogError($"configuration \"{source}\" is not usable ({reason}): the boot stops here");
            return;
        }
        AppConst.UpdateMode = config.isUpdate;
        if (config.isOutServer) AppConst.isDebug = false;
        if (config.debugNet) AppConst.isDebug = true;
        if (!string.IsNullOrEmpty(config.JavaPath)) SDKManager?.InitSdk(config.JavaPath);
    }
}
