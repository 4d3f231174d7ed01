using System.Collections.Concurrent;
using Amazon.S3;
using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// Cloud object storage on an S3-compatible service (registered as "Oss"). Transfers run on background tasks;
/// their results, failures included, queue up and reach the one script function on the main thread, one JSON
/// text each. A failure's <c>func_name</c> says what failed (the constants below), its <c>param</c> the error.
/// </summary>
public partial class AliyunOssManager : Manager
{
    public const string PutDone = "AsyncPutObjectProgress";
    public const string PutMissingFile = "AsyncPutObjectProgress_no_exists";
    public const string PutFailed = "AsyncPutObjectProgress_failed";
    public const string GetDone = "AsyncGetObjectProgress";
    public const string GetFailed = "AsyncGetObjectProgress_failed";
    public const string ExistsDone = "ObjectExists";
    public const string ExistsFailed = "ObjectExists_failed";
    public const string BucketFailed = "CheckBucket_failed";
    public const string NotInitialised = "Oss_not_init";
    public const string CallbackDone = "AsyncPutObjectServer";
    public const string CallbackFailed = "AsyncPutObjectServer_failed";

    /// <summary>Buffer of a download's copy into its file.</summary>
    public const int DownloadBufferBytes = 1 << 20;

    /// <summary>The storage endpoint; when empty, the configuration's (or the environment's).</summary>
    public string endpoint = "";

    public static string bucketName
    {
        get => State.BucketName;
        set => State.BucketName = value;
    }

    /// <summary>The storage client once it is made; null before <see cref="Init"/> and while it is being made.</summary>
    public static AmazonS3Client? client => State.Client is { IsCompletedSuccessfully: true } made ? made.Result : null;

    // Made on a background task: building the first client costs tens of milliseconds (the SDK loads and sets up).
    static Task<AmazonS3Client>? s_client
    {
        get => State.Client;
        set => State.Client = value;
    }

    public static LuaFunction? luaFunction
    {
        get => State.Function;
        set => State.Function = value;
    }

    public static bool is_init
    {
        get => State.Initialised;
        set => State.Initialised = value;
    }

    public static string m_callbackBody =
        "bucket=${bucket}&object=${object}&etag=${etag}&size=${size}&mimeType=${mimeType}&my_var1=${x:var1}&my_var2=${x:var2}";

    static ObjectStorageState State => Facade.Process.ObjectStorage;

    static ConcurrentQueue<OssCallBackData> ossCallBackDatas => Facade.Process.ObjectStorageResults;

    /// <summary>
    /// Checks the settings and starts making the client, then checks the bucket, once: later calls do nothing while
    /// <see cref="is_init"/> holds. Transfers asked for before the client is made wait for it on their own tasks.
    /// </summary>
    public void Init(string _bucketName)
    {
        if (is_init) return;
        ObjectStorageSettings settings;
        try { settings = ObjectStorageSettings.FromConfig(endpoint).Checked(); }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException)
        {
            Debug.LogError("[oss] Init: " + e.Message);
            CallLuaFunction(new JsonOssInfo { func_name = NotInitialised, file_name = _bucketName, param = e.Message });
            return;
        }
        is_init = true;
        s_client = Task.Run(settings.CreateClient);
        bucketName = _bucketName;
        CheckBucketExistOrCreat(_bucketName);
    }

    public void SetLuaCallBack(LuaFunction? _luaFunction)
    {
        if (!ReferenceEquals(luaFunction, _luaFunction)) luaFunction?.Dispose();
        luaFunction = _luaFunction;
    }

    /// <summary>
    /// Update phase, main thread: hands every queued result, in arrival order, to the script function; dropped
    /// while there is none, or while its state is closed.
    /// </summary>
    protected override void Update()
    {
        while (ossCallBackDatas.TryDequeue(out var record)) CallLuaFunction(record.jsonData);
    }

    public static void CallLuaFunction(JsonOssInfo record)
    {
        if (luaFunction is not { } function) return;
        // A closed state's function is let go: its results have nowhere to go until a script sets a new one.
        if (!function.IsAlive)
        {
            function.Dispose();
            luaFunction = null;
            return;
        }
        function.Call(JsonUtil.SerializeObject(record));
    }

    public static void CallLuaFunction(string func_name, JsonOssInfo record) =>
        CallLuaFunction(new OssCallBackData(func_name, record).jsonData);

    public static void CallLuaFunction(string func_name, string text) => CallLuaFunction(new OssCallBackData(func_name, text).jsonData);

    /// <summary>Queues a result for the next frame; any thread.</summary>
    public static void AddCallBack(string func_name, string text) => ossCallBackDatas.Enqueue(new OssCallBackData(func_name, text));

    public static void AddCallBack(string func_name, JsonOssInfo record) => ossCallBackDatas.Enqueue(new OssCallBackData(func_name, record));

    /// <summary>Queues a failure: what failed, the object or bucket it concerns, and the error text; any thread.</summary>
    internal static void AddFailure(string func_name, string subject, string error)
    {
        var record = new OssCallBackData(func_name, error);
        record.jsonData.file_name = subject;
        ossCallBackDatas.Enqueue(record);
    }

    // The script is told at once, on its own call, as for a missing local file.
    static bool Refused(string subject)
    {
        if (is_init && s_client is not null) return false;
        CallLuaFunction(new JsonOssInfo { func_name = NotInitialised, file_name = subject, param = "the object storage is not initialised: call Init first" });
        return true;
    }

    static string Describe(Exception e) => e is AmazonS3Exception s3
        ? $"Failed with error code: {s3.ErrorCode}; Error info: {s3.Message}. \nRequestID:{s3.RequestId}\tHostID:{s3.AmazonId2}"
        : "Failed with error info: " + e.Message;
}
