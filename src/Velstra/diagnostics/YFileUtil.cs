using System.Collections.Concurrent;
using Engine;
using Velstra;

/// <summary>
/// The shell's diagnostic log files (network, asset loading, update, script debug), switched on by the
/// configuration and emptied at every start, the in-memory download log, and a few file utilities for the
/// scripts. Writers may run on any thread: each file has its own lock, so a line is never split by another.
/// </summary>
public static partial class YFileUtil
{
    public static bool m_writelog = false;
    public static string netLogFilePath = "";
    public static string loadLogFilePath = "";
    public static string updateLogFilePath = "";
    public static string debugLogFilePath = "";

    static string dataPath = "";
    static List<int>? protoList;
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
}
