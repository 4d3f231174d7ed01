using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Velstra;

/// <summary>
/// The shell's diagnostic log files (network, asset loading, update, script debug), switched on by the
/// configuration and emptied at every start, the in-memory download log, and a few file utilities for the
/// scripts. Writers may run on any thread: each file has its own lock, so a line is never split by another.
/// </summary>
public static class YFileUtil
{
    const string DefaultLogBucket = "tarnhold-mdpe";

    public static bool m_writelog = false;
    public static string netLogFilePath = "";
    public static string loadLogFilePath = "";
    public static string updateLogFilePath = "";
    public static string debugLogFilePath = "";

    static string dataPath = "";
    static List<int>? protoList;
    static bool m_writedownlog = false;
    static readonly List<string> downloadLogs = new();
    static readonly object lockObj = new();
    static bool is_uploadlog = false;
    static readonly ConcurrentDictionary<string, object> s_fileLocks = new(StringComparer.Ordinal);

    /// <summary>Switches logging on as the configuration says and empties the four log files.</summary>
    public static void Init()
    {
        var config = AppConst.appConfig;
        if (config is { downloadLog: true }) m_writedownlog = true;
        if (config is not { writeLog: true }) return;

        m_writelog = true;
        dataPath = LogFolder;
        Directory.CreateDirectory(dataPath);
        Debug.Log($"###CreateDirectory###{dataPath} directory is Exists {Directory.Exists(dataPath)}");

        netLogFilePath = dataPath + "net_log.txt";
        loadLogFilePath = dataPath + "load_log.txt";
        updateLogFilePath = dataPath + "update_log.txt";
        debugLogFilePath = dataPath + "debug_log.txt";
        foreach (var path in new[] { netLogFilePath, loadLogFilePath, updateLogFilePath, debugLogFilePath })
        {
            lock (LockFor(path))
            {
                if (File.Exists(path)) File.Delete(path);
                File.Create(path).Dispose();
            }
        }

        protoList = config.debugProto is { Count: > 0 } ids ? new List<int>(ids) : null;
    }

    /// <summary>Back to the state of a new process: logging off, no paths, an empty download log not yet uploaded.</summary>
    internal static void Reset()
    {
        m_writelog = false;
        netLogFilePath = loadLogFilePath = updateLogFilePath = debugLogFilePath = dataPath = "";
        protoList = null;
        m_writedownlog = false;
        lock (lockObj) downloadLogs.Clear();
        is_uploadlog = false;
    }

    static string LogFolder => Util.DataPath + "log/";

    static object LockFor(string path) => s_fileLocks.GetOrAdd(path, _ => new object());

    /// <summary>
    /// Appends <paramref name="content"/> to the file and echoes it to the console; nothing while logging is off. A
    /// file that cannot be written is reported on stderr and the echo still happens.
    /// </summary>
    public static void WriteLog(string path, string content)
    {
        if (string.IsNullOrEmpty(path) || !m_writelog) return;
        lock (LockFor(path))
        {
            try { File.AppendAllText(path, content); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A diagnostic log must not fail its writer (often a network thread); the echo below still shows the text.
                Console.Error.WriteLine($"log file {path} cannot be written: {e.Message}");
            }
        }
        var shortName = dataPath.Length > 0 ? path.Replace(dataPath, "") : path;
        Debug.Log($"[{shortName}]{content}");
    }

    public static void WriteNetLog(string content) => WriteLog(netLogFilePath, content + "\n");

    public static void WriteLoadLog(string content) => WriteLog(loadLogFilePath, content + "\n");

    public static void WriteUpdateLog(string content) => WriteLog(updateLogFilePath, content + "\n");

    public static void WriteDebugLog(string content) => WriteLog(debugLogFilePath, content + "\n");

    /// <summary>Whether traffic of this protocol number goes to the network log.</summary>
    public static bool IsCanWriteProtoID(int protoId) => m_writelog && protoList != null && protoList.Contains(protoId);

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
        var oss = AppFacade.Instance.GetManager<AliyunOssManager>(ManagerName.Oss);
        oss?.Init(bucket);

        var name = string.Format(CultureInfo.InvariantCulture, "cdnlog_{0}_{1}.txt",
            DateTime.Now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture), Engine.Random.Range(0, 100_000));
        // The log folder, also when file logging is off: the upload copy must not land in the working directory.
        var folder = dataPath.Length > 0 ? dataPath : LogFolder;
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + name, text);
        oss?.AsyncPutObject(folder + name, name);

        AliyunOssManager.is_init = false;
        Debug.Log($"upload cdn log , file name = {name}");
    }

    public static bool FolderExists(string path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    public static void CreateDirectory(string path)
    {
        if (!FolderExists(path)) Directory.CreateDirectory(path);
    }

    public static void CreateDir(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Deletes the directory when it exists; fails when it is not empty.</summary>
    public static void DeleteDirectory(string path)
    {
        if (FolderExists(path)) Directory.Delete(path);
    }

    public static void DeleteDirectory(string path, bool recursive)
    {
        if (FolderExists(path)) Directory.Delete(path, recursive);
    }

    /// <summary>True when the directory is missing or holds no files and no subdirectories.</summary>
    public static bool CheckNullFolder(string path) =>
        !Directory.Exists(path) || !Directory.EnumerateFileSystemEntries(path).Any();

    /// <summary>The name of the directory that holds <paramref name="path"/>.</summary>
    public static string GetFolderName(string path) => Path.GetFileName(Path.GetDirectoryName(path)) ?? "";

    public static void WriteFile(string file, byte[] bytes) => File.WriteAllBytes(file, bytes);

    public static void WriteFile(string file, string content) => File.WriteAllText(file, content);
}
