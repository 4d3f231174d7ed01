using System.Globalization;
using Engine;
using Velstra;

public static partial class YFileUtil
{
    const string DefaultLogBucket = "tarnhold-mdpe";
    static bool m_writedownlog = false;
    static readonly List<string> downloadLogs = new();
    static readonly object lockObj = new();
    static bool is_uploadlog = false;

    /// <summary>Adds a line to the download log; callable from download threads.</summary>
    public static void AddDownLoadLog(string log)
    {
        if (!m_writedownlog) return;
        lock (lockObj)
        {
            downloadLogs.Add(log);
        }
    }

    public static string GetDownLoadLog()
    {
        if (!m_writedownlog) return "";
        lock (lockObj)
        {
            return string.Join("\n", downloadLogs);
        }
    }

    /// <summary>Copies the download log to the clipboard (Android) and uploads it once per run.</summary>
    public static void WriteDownLoadLog()
    {
        if (!m_writedownlog) return;
        lock (lockObj)
        {
            if (downloadLogs.Count == 0) return;
        }
        var text = GetDownLoadLog();
        if (Application.platform == RuntimePlatform.Android)
            AppFacade.Instance.GetManager<SDKManager>(ManagerName.SDK)?.CallVoid(EmulatedQjActivity.CopyTextToClipboard, text);

        if (is_uploadlog) return;
        is_uploadlog = true;

        var bucket = AppConst.appConfig is { bluckName.Length: > 0 } config ? config.bluckName : DefaultLogBucket;

        var name = string.Format(CultureInfo.InvariantCulture, "cdnlog_{0}_{1}.txt",
            DateTime.Now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture), Engine.Random.Range(0, 100_000));
        // The log folder, also when file logging is off: the upload copy must not land in the working directory.
        var folder = dataPath.Length > 0 ? dataPath : LogFolder;
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + name, text);
        // Its own client and bucket: the storage manager the scripts use is left as it is.
        DownloadLogUpload.Start(folder + name, bucket, name);
        Debug.Log($"upload cdn log , file name = {name}");
    }
}
