using System.Text;

namespace Velstra;

/// <summary>
/// The boot configuration "config/config.json". Parsed strictly: a file that is empty or not a valid JSON
/// object gives no configuration at all. The storage key pair may instead come from the environment.
/// </summary>
public class JsonAppConfig : IJson
{
    public const string AccessKeyIdVariable = "VELSTRA_OSS_ACCESS_KEY_ID";
    public const string AccessKeySecretVariable = "VELSTRA_OSS_ACCESS_KEY_SECRET";
    public const string OssEndpointVariable = "VELSTRA_OSS_ENDPOINT";
    public const string OssBucketVariable = "VELSTRA_OSS_BUCKET";
    public const string VoiceAppKeyVariable = "VELSTRA_VOICE_APP_KEY";
    public const string SentryDsnVariable = "VELSTRA_SENTRY_DSN";
    public const string AnalyticsUrlVariable = "VELSTRA_ANALYTICS_URL";

    public string? pack_name;
    public string? JavaPath;
    public string? cdn_url;
    public string? cdn_url_strformat;
    public bool isOutServer;
    public bool isUpdate;
    public bool isTestCdn;
    public int engineVersion;
    public bool autoGenerateAccount;
    public bool saveAccount;
    public int defauleServerIndex;
    public List<int> debugProto = new();
    public bool printLog;
    public bool writeLog;
    public bool showDeviceInfo;
    public bool gm;
    public bool DebugRef;
    public bool isMJPackage;
    public bool debugCdn;
    public bool reportEnable;
    public int region;
    public bool debugNet;
    public string? netTip;
    public int iosver = -100;
    public bool downloadLog;
    public string bluckName = "";
    public long timeline = -1;

    /// <summary>KiB a file list, version file or version configuration answer may have (after decompression).</summary>
    public int maxListKiB = 8192;
    public string installIng = "正在安装中";
    public string decompressionIng = "正在解包文件(此过程不消耗网络资源)";
    public string decompressionEnd = "解包完成";
    public string enterGame = "正在进入游戏";
    /// <summary>Shown, with the reason, when a signed update does not verify.</summary>
    public string verifyFailed = "The update could not be verified";
    /// <summary>How far the device clock may run ahead of a signed manifest's expiry before it counts as expired.</summary>
    public int manifestClockSkewSeconds = 300;
    [Secret] public string accessKeyId = "";
    [Secret] public string accessKeySecret = "";
    public string appleId = "";
    /// <summary>Most bytes the scripts' heap may hold; past it an allocation fails with "not enough memory". Zero: no limit.</summary>
    public long luaHeapBytes = Velstra.Lua.LuaStateOptions.DefaultHeapLimit;
    // Platform services: object storage, voice, analytics, crash reports.
    public string ossEndpoint = "";
    /// <summary>Seconds one object-storage request waits for an answer before it is tried again.</summary>
    public double ossTimeout = ObjectStorageSettings.DefaultTimeoutSeconds;
    [Secret] public string voiceAppID = "";
    [Secret] public string voiceAppKey = "";
    public string voiceUrl = "";
    public string voiceMicrophoneWav = "";
    public string voiceBucket = "";
    [Secret] public string talkingDataAppId = "";
    public string analyticsUrl = "";
    /// <summary>Most bytes of events the analytics queue keeps on disk while the collector is away.</summary>
    public long analyticsQueueBytes = AnalyticsQueue.DefaultMaxBytes;
    [Secret] public string sentryDsn = "";

    /// <summary>
    /// Strict parse of the configuration text. Returns null and the reason when the text is empty, not JSON,
    /// not an object, or holds a value of the wrong type for a field. Secrets set in the environment win
    /// over the file.
    /// </summary>
    public static JsonAppConfig? Parse(string? text, out string reason)
    {
        if (!JsonUtil.TryDeserializeObject(Encoding.UTF8.GetBytes(text ?? ""), BootJsonContext.Default.JsonAppConfig, out var config, out reason)) return null;
        config.ApplySecretsFromEnvironment();
        return config;
    }

    internal void ApplySecretsFromEnvironment()
    {
        if (Environment.GetEnvironmentVariable(AccessKeyIdVariable) is { Length: > 0 } id) accessKeyId = id;
        if (Environment.GetEnvironmentVariable(AccessKeySecretVariable) is { Length: > 0 } secret) accessKeySecret = secret;
        if (Environment.GetEnvironmentVariable(OssEndpointVariable) is { Length: > 0 } endpoint) ossEndpoint = endpoint;
        if (Environment.GetEnvironmentVariable(OssBucketVariable) is { Length: > 0 } bucket) bluckName = bucket;
        if (Environment.GetEnvironmentVariable(VoiceAppKeyVariable) is { Length: > 0 } voiceKey) voiceAppKey = voiceKey;
        if (Environment.GetEnvironmentVariable(SentryDsnVariable) is { Length: > 0 } dsn) sentryDsn = dsn;
        if (Environment.GetEnvironmentVariable(AnalyticsUrlVariable) is { Length: > 0 } analytics) analyticsUrl = analytics;
    }

    /// <summary>JSON of the record with the storage key pair redacted: safe to log.</summary>
    public override string ToString() => ToJson();
}
