/*
 * Fetches the JSON file lists, downloads the necessary files one at a time and passes the other
 * outdated files to silenceDown before HandOver runs. OnDownloadResource drives this:
 * BeginDownload queues a thread event, OnThreadCompleted puts the finished local path into
 * downloadFiles, and the coroutine polls that collection once a frame, then checks the file. A
 * failed transfer or check goes through RetryLater, which calls BeginDownload again after a pause.
 * A path in downloadFiles counts as arrived, so it has to be taken out before the same file can be
 * fetched again.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Velstra;

// The file lists, the foreground download of the necessary files and the hand-off of the rest.
public partial class HoUpdManager
{
    public const int ForegroundSpeed = 40_960;
    public const int ForegroundTimeOut = 100;
    /// <summary>
    /// Compared with "&gt;", so failures 1 to 10 stay on the given base and the 11th is the first
    /// to switch to cdn_back.
    /// </summary>
    const int BackupAfterErrors = 10;
    const float DiskSpaceRecheckSeconds = 2f;

    /// <summary>Free bytes on the drive that holds a folder; tests replace it.</summary>
    internal static Func<string, long> freeSpace = DiskSpace.AvailableBytes;

    /// <summary>
    /// Keyed by local path; an entry lives from a file's first failure until the file is accepted,
    /// so the pauses of one file do not lengthen those of another.
    /// </summary>
    readonly Dictionary<string, TransferRetry> _retries = new(StringComparer.Ordinal);
    Action<NotiData>? _onDownLoaded;
    /// <summary>
    /// Sum of the queued entries' sizes; it feeds the start notice and the disk check, and zero
    /// brings a short pause before the hand-over.
    /// </summary>
    long _foregroundTotalKiB;

    /// <summary>
    /// Retries without limit until a list parses, then passes it to store. When the release check
    /// refuses the bytes it ends without calling store.
    /// </summary>
    IEnumerator LoadFileList(string cdnBase, string fileName, Action<Dictionary<string, FileData>> store)
    {
        var url = UpdateUrls.ListUrl(cdnBase, fileName, UpdateUrls.CacheBustingSuffix());
        int errors = 0;
        string lastError = "";
        Dictionary<string, FileData>? map = null;
        while (true)
        {
            string? error;
            using (var request = ListRequest(url))
            {
                yield return request.SendWebRequest();
                var body = request.downloadHandler?.data ?? [];
                // Blank text needs its own test because TryParse takes it for a valid empty list.
                error = request.error ?? (body.AsSpan().IndexOfAnyExcept(" \t\r\n"u8) < 0 ? "empty answer" : null);
                // A cut or foreign answer must not pass for an empty list: the update would end with nothing fetched.
                if (error == null && !FileList.TryParse(body, out map)) error = "not a file list";
                // Runs after parsing, but before the map leaves this method, so no caller sees
                // entries from refused bytes.
                if (error == null && RefusedBytes(fileName, body)) yield break;
            }
            if (error == null) break;
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "====update error:{0},url = {1}", error, url));
            // The download log gets a line when the reason changes, while the warning above is
            // written at every failure.
            if (error != lastError)
            {
                lastError = error;
                YFileUtil.AddDownLoadLog(string.Format(CultureInfo.InvariantCulture, "[error]{0} url = {1}", error, url));
            }
            errors++;
            // Each attempt gets a newly made suffix, and the base is chosen again from the error
            // count.
            var suffix = UpdateUrls.CacheBustingSuffix();
            var listBase = errors > BackupAfterErrors && cdn_back.Length > 0 ? cdn_back : cdnBase;
            url = UpdateUrls.ListUrl(listBase, fileName, suffix);
            yield return new WaitForSeconds((float)RetryBackoff.Foreground.SecondsAfter(errors));
        }
        store(map!);
    }

    /// <summary>
    /// Order matters here: the necessary list is awaited first, its files are finished and
    /// recorded, and then the update list is compared, so files just fetched are already known to
    /// silenceDown.
    /// </summary>
    IEnumerator OnDownloadResource(string fileBase)
    {
        luaManager?.InitUpdate();
        Notify(NotiConst.UPDATE_MESSAGE, "start_update");
        silenceDown?.loadLocalFileMap();

        while (!is_load_url_ness_file) yield return null;
        Notify(NotiConst.UPDATE_MESSAGE, "compare_ness_file");

        _foregroundTotalKiB = 0;
        foreach (var entry in url_ness_map.Values)
        {
            // Necessary files passed over here can still reach silenceDown below if the update
            // list names them too.
            if (string.IsNullOrEmpty(entry._abName) || !IsForeground(entry._abName)) continue;
            // Parsing has checked the name's form already; this check also follows linked folders
            // under the data path. A refused entry is dropped and the others go on.
            if (OutsideDataPath(entry._abName) is { } reason)
            {
                Debug.LogError($"[error] necessary file \"{entry._abName}\" refused: {reason}");
                continue;
            }
            if (silenceDown?.CompareFile(entry) == true) continue;
            update_list.Enqueue(entry);
            _foregroundTotalKiB += entry._size;
        }
        Notify(NotiConst.UPDATE_START, _foregroundTotalKiB);
        Notify(NotiConst.UPDATE_START, is_can_hot_update ? "can_hot_update" : "can_not_hot_update");

        // Tests the queue and not the total, because queued entries may all have size 0.
        if (!update_list.IsEmpty)
        {
            // Comes before the loop so that no file is deleted while there is too little room for
            // the download.
            yield return WaitForDiskSpace(_foregroundTotalKiB);
            YFileUtil.WriteUpdateLog("##download start 1 step============" + Seconds());
            while (update_list.TryDequeue(out var entry))
            {
                var url = UpdateUrls.FileUrl(fileBase, entry);
                var localFile = DownloadPath(entry._abName);
                // Clears leftovers so the transfer starts from nothing. Without trust this is the
                // installed file itself; with trust it is the staging copy, and the installed file
                // is not touched here.
                DeleteIfPresent(localFile);
                BeginDownload(url, localFile, entry._size, entry._abName);
                while (true)
                {
                    yield return null;
                    if (!downloadFiles.Contains(localFile)) continue;
                    var fault = CheckDownloaded(localFile, entry);
                    // Accept is reached only when the size check has passed. A refusal ends the
                    // whole update, unlike a size or md5 fault, which is retried.
                    if (fault == null && m_trust?.Accept(entry._abName, localFile, dataPath + entry._abName) is { } refused)
                    {
                        Refuse(refused);
                        yield break;
                    }
                    if (fault == null) break;
                    // A wrong file is never resumed: the next attempt starts again from byte 0.
                    DeleteIfPresent(localFile);
                    // Without this the next poll would take the deleted file for an arrived one,
                    // and BeginDownload would return at once.
                    downloadFiles.Remove(localFile);
                    RetryLater(url, localFile, entry._size, entry._abName, fault);
                }
                // Drops the failure history, so a later download of the same path starts with a
                // new back-off.
                _retries.Remove(localFile);
                YFileUtil.WriteUpdateLog("");
                Notify(NotiConst.UPDATE_MESSAGE, entry._size);
                silenceDown?.AddLoadFileMap(entry);
            }
            YFileUtil.WriteUpdateLog("##download finish 1 step============" + Seconds() + "\n" + "=============================");
        }
        silenceDown?.OutPutLocalFileList();
        yield return new WaitForEndOfFrame();

        Notify(NotiConst.UPDATE_MESSAGE, "compare_update_file");
        while (!is_load_url_update_file) yield return null;
        YFileUtil.WriteDownLoadLog();
        foreach (var entry in url_update_map.Values)
        {
            // Without a silenceDown nothing is handed on, and the outdated files stay where they
            // are.
            if (silenceDown == null || silenceDown.CompareFile(entry)) continue;
            var url = UpdateUrls.FileUrl(fileBase, entry);
            // An outdated file is removed at once: nothing may load it before its new version arrives.
            if (OutsideDataPath(entry._abName) == null) DeleteIfPresent(dataPath + entry._abName);
            // The last argument tells whether the necessary list names the file as well.
            silenceDown.AddDownLoadFile(url, entry._abName, entry._size, entry._md5, url_ness_map.ContainsKey(entry._abName));
        }
        if (_foregroundTotalKiB == 0) yield return new WaitForSeconds(2f);
        if (silenceDown != null) silenceDown.is_update_ness_finish = true;
        Notify(NotiConst.UPDATE_MESSAGE, "update_ok");
        yield return new WaitForEndOfFrame();
        Notify(NotiConst.UPDATE_MESSAGE, "init_game");
        yield return HandOver();
    }

    /// <summary>Null when a listed name stays below the data path, also through linked folders; otherwise why not.</summary>
    string? OutsideDataPath(string abName) =>
        RelativeContentPath.Check(abName) ?? (dataPath.Length > 0 ? RelativeContentPath.CheckInside(dataPath, dataPath + abName) : null);

    /// <summary>Without the permission only scripts and the manifest are fetched before the game starts.</summary>
    bool IsForeground(string abName) =>
        is_can_hot_update
        || abName.Contains(AppConst.LuaExtName, StringComparison.Ordinal)
        || abName.Contains(".lua", StringComparison.Ordinal)
        || abName.Contains(AppConst.StreamingAssets, StringComparison.Ordinal);

    /// <summary>
    /// Null when the file is the listed one; otherwise what is wrong with it ("size" or "md5"). A verified release
    /// checks its signed SHA-256 instead of the MD5, when the file is accepted.
    /// </summary>
    string? CheckDownloaded(string localFile, FileData entry)
    {
        // Size goes first: a file of the wrong length is rejected without being read for its hash.
        if (Util.GetFileSize(localFile) != entry._size) return "size";
        return m_trust != null || SDLManager.FileMatches(localFile, entry._md5) ? null : "md5";
    }

    /// <summary>
    /// Checks again every 2 seconds with no time limit, so the update waits here until the user
    /// frees space. A negative answer means the free space is unknown and lets the download
    /// proceed.
    /// </summary>
    IEnumerator WaitForDiskSpace(long totalKiB)
    {
        // The long parameter keeps the product from overflowing an int: 3,000,000 KiB gives
        // 3,072,000,000 bytes, shown as 2929.7 MB.
        long needed = totalKiB * 1024;
        while (true)
        {
            long free = freeSpace(dataPath);
            if (free < 0 || free >= needed) yield break;
            go?.SetText(string.Format(CultureInfo.InvariantCulture,
                "Not enough free space: the update needs {0:F1} MB, {1:F1} MB are free", needed / 1048576.0, free / 1048576.0));
            Notify(NotiConst.UPDATE_MESSAGE, "no_disk_space");
            yield return new WaitForSeconds(DiskSpaceRecheckSeconds);
        }
    }

    /// <summary>Queues the foreground download of one file, unless it already arrived.</summary>
    public void BeginDownload(string url, string file, int size, string abName)
    {
        if (downloadFiles.Contains(file)) return;
        // One delegate is made at the first download and reused for all later events.
        _onDownLoaded ??= OnThreadCompleted;
        ThreadManager?.AddEvent(new DownLoadThreadevent
        {
            Key = ThreadManager.UpdateDownload,
            func = _onDownLoaded,
            httpDownLoad = new HttpDownLoad(url, file, size, ForegroundSpeed, abName, ForegroundTimeOut),
        });
    }

    /// <summary>Main thread, from the download manager's delivery of a completion record.</summary>
    void OnThreadCompleted(NotiData notice)
    {
        // Three kinds of record matter: progress is passed on, OK marks the path as arrived, and
        // any other result of an update download leads to a retry.
        if (notice is not DownLoadNotiData record) return;
        if (record.evName == NotiConst.UPDATE_PROGRESS)
        {
            Notify(NotiConst.UPDATE_PROGRESS, record.speed);
            return;
        }
        if (record.evName != ThreadManager.UpdateDownload) return;
        if (record.downLoadEnum == DownLoadEnum.OK)
        {
            // Holding the path once lets a single Remove clear it when the file fails its check.
            if (!downloadFiles.Contains(record.localFile)) downloadFiles.Add(record.localFile);
            return;
        }
        // More bytes than listed can never give the listed file: the next attempt starts again from byte 0.
        if (record.BodyTooLong)
        {
            DeleteIfPresent(record.localFile);
            RetryLater(record.url, record.localFile, record.size, Relative(record.localFile), "size");
            return;
        }
        // The path is not added to downloadFiles, so the coroutine keeps waiting for it. What was
        // written so far is left on disk, unlike in the branch above.
        RetryLater(record.url, record.localFile, record.size, Relative(record.localFile), record.downLoadEnum.ToString());
    }

    /// <summary>Fetches the file again after its back-off pause; one log line per distinct failure of the file.</summary>
    void RetryLater(string url, string localFile, int size, string abName, string failure)
    {
        // The state is created at the first failure, and Note must run before DelaySeconds is read
        // for the pause.
        if (!_retries.TryGetValue(localFile, out var retry)) _retries[localFile] = retry = new TransferRetry(RetryBackoff.Foreground);
        retry.Note(failure, abName, wholeBody: false, Time.realtimeSinceStartupAsDouble);
        StartCoroutine(BeginDownloadAfter((float)retry.DelaySeconds, url, localFile, size, abName));
    }

    /// <summary>
    /// Runs as a coroutine of its own, so the polling loop goes on during the pause.
    /// </summary>
    IEnumerator BeginDownloadAfter(float seconds, string url, string localFile, int size, string abName)
    {
        yield return new WaitForSeconds(seconds);
        BeginDownload(url, localFile, size, abName);
    }

    /// <summary>
    /// Gives the listed name back from a local path, since OnThreadCompleted has no entry at hand:
    /// with data path "/d/", "/d/lua/a.lua" becomes "lua/a.lua". A path under neither folder is
    /// returned whole.
    /// </summary>
    string Relative(string localFile) =>
        localFile.StartsWith(dataPath, StringComparison.Ordinal) ? localFile[dataPath.Length..]
        : m_trust != null && localFile.StartsWith(m_trust.StagingFolder, StringComparison.Ordinal) ? localFile[m_trust.StagingFolder.Length..]
        : localFile;

    static string Seconds() => Time.time.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing file is fine. A failed deletion is logged and not thrown, so the calling coroutine
    /// goes on with the old file still in place.
    /// </summary>
    static void DeleteIfPresent(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[error] cannot delete {path}: {e.Message}");
        }
    }
}
