using System.Globalization;
using Engine;

namespace Velstra;

public partial class SDLManager
{
    void StartTransfer(SilenceData data)
    {
        // The name becomes a path below the data path; one from outside that leaves it is never touched.
        if (RelativeContentPath.Check(data.abName) is { } reason)
        {
            Reject(data.abName, reason);
            return;
        }
        var target = dataPath + data.abName;
        // A linked folder under the data path would carry the write out of it.
        if (dataPath.Length > 0 && RelativeContentPath.CheckInside(dataPath, target) is { } linked)
        {
            Reject(data.abName, linked);
            return;
        }
        var localFile = trust?.StagingPath(data.abName) ?? target;
        // Longer than listed can only be stale bytes: resuming after them would never give the right file.
        if (File.Exists(localFile) && Util.GetFileSize(localFile) > data.size)
        {
            TransferRetry.WriteFailure("size", data.abName);
            DeleteFile(localFile);
        }

        cur_silenceData = data;
        data.state = SilenceState.Downloading;
        last_down_load_time = Time.time;
        var downloads = ThreadManager;
        if (downloads is null)
        {
            Debug.LogError($"[error] no download manager to fetch {data.abName}");
            return;
        }
        downloads.AddEvent(new DownLoadThreadevent
        {
            Key = ThreadManager.UpdateDownload,
            func = _onDownLoaded,
            httpDownLoad = new HttpDownLoad(data.file_url, localFile, data.size, downLoadSpeed, data.abName, TransferTimeOutSeconds),
        });
        if (Concurrent) _inFlight.Add((data, Time.time));
        if (!curDownLoadList.Contains(data.abName)) curDownLoadList.Add(data.abName);
        YFileUtil.WriteLoadLog(string.Format(CultureInfo.InvariantCulture,
            "[download][start] download file = {0},size = {1},time = {2}", data.abName, data.size, Time.time));
        start_download_callback?.Call(data.abName, data.size);
    }

    /// <summary>Main thread, from the download manager's delivery: accepts a complete, matching file or schedules it again.</summary>
    void OnDownLoaded(NotiData notice)
    {
        if (notice is not DownLoadNotiData record || record.evName != ThreadManager.UpdateDownload) return;
        var rel = Relative(record.localFile);
        silence_data_list.TryGetValue(rel, out var data);
        if (record.downLoadEnum == DownLoadEnum.OK)
        {
            if (data is null)
            {
                if (!Refused(rel, record.localFile)) FinishSucceeded(dataPath + rel, verified: false);
                return;
            }
            if (Util.IsFileSizeEqual(record.localFile, data.size, 0))
            {
                if (FileMatches(record.localFile, data.md5))
                {
                    if (Refused(rel, record.localFile)) Retry(data, "sha256", wholeBody: true);
                    else FinishSucceeded(dataPath + rel, verified: true);
                    return;
                }
                DeleteFile(record.localFile);
                Retry(data, "md5", wholeBody: true);
            }
            else
            {
                Retry(data, "size", wholeBody: false);
            }
            return;
        }

        if (data is null || cur_down_load_finish_list.Contains(record.localFile)) return;
        // More bytes than listed can never give the listed file: a whole body that failed its check.
        if (record.BodyTooLong)
        {
            DeleteFile(record.localFile);
            Retry(data, "size", wholeBody: true);
            return;
        }
        // A refused range means the file on disk is as long as the server's or longer: whole and right, or stale.
        if (record.statusCode == 416)
        {
            if (Util.IsFileSizeEqual(record.localFile, data.size, 0) && FileMatches(record.localFile, data.md5))
            {
                if (Refused(rel, record.localFile)) Retry(data, "sha256", wholeBody: true);
                else FinishSucceeded(dataPath + rel, verified: true);
                return;
            }
            DeleteFile(record.localFile);
        }
        Retry(data, record.downLoadEnum.ToString(), wholeBody: false);
    }

    /// <summary>
    /// A failed attempt: logged once per kind of failure, and started again after a pause that doubles with each
    /// failure; after its whole bodies failed their check too often the file stays pending for the next run.
    /// </summary>
    void Retry(SilenceData data, string kind, bool wholeBody)
    {
        if (!_retries.TryGetValue(data.abName, out var retry)) _retries.Add(data.abName, retry = new TransferRetry(RetryBackoff.Silent));
        retry.Note(kind, data.abName, wholeBody, Time.realtimeSinceStartupAsDouble);
        if (wholeBody && retry.GaveUp)
            Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                "[error][md5]download file = {0} failed its check in {1} whole downloads; it stays pending and is not fetched again in this run",
                data.abName, retry.FailedWholeBodies));
        data.state = SilenceState.Wait;
        if (cur_silenceData == data) cur_silenceData = null;
    }

    void FinishSucceeded(string localFile, bool verified)
    {
        Finish(localFile, verified);
        YFileUtil.WriteLoadLog(string.Format(CultureInfo.InvariantCulture,
            "[download][success] file = {0},time = {1}", Relative(localFile), Time.time));
    }

    void WriteFailureCount(string outcome, string rel, TransferRetry retry) =>
        YFileUtil.WriteUpdateLog(string.Format(CultureInfo.InvariantCulture,
            "[download][{0}]download file = {1},failures = {2},time = {3}", outcome, rel, retry.Failures, Time.time));

    /// <summary>The finish step: the file leaves the priority lists and the pending files and is recorded as present.</summary>
    public void DownLoadFinish(string file_path) => Finish(file_path, verified: false);

    void Finish(string file_path, bool verified)
    {
        var rel = Relative(file_path);
        if (silence_data_list.TryGetValue(rel, out var data) && !verified && !FileMatches(dataPath + rel, data.md5))
        {
            // Still arriving: its own transfer finishes it, and its bytes so far are kept.
            if (data.state == SilenceState.Downloading)
            {
                Debug.LogWarning($"[download] {rel} is declared finished while it downloads; its transfer finishes it");
                return;
            }
            // Declared finished but not the listed file: it stays pending and is fetched again from the start.
            TransferRetry.WriteFailure("md5", rel);
            DeleteFile(dataPath + rel);
            data.state = SilenceState.Wait;
            if (cur_silenceData == data) cur_silenceData = null;
            return;
        }
        curDownLoadList.Remove(rel);
        RemoveFromJumpLevels(rel);
        necessary_lsit.Remove(rel);
        if (data is not null)
        {
            have_update_size += data.size;
            AddLoadFileMap(new FileData(rel, data.md5, data.size, 1));
        }
        silence_data_list.Remove(rel);
        if (_retries.Remove(rel, out var retry)) WriteFailureCount("success", rel, retry);
        cur_silenceData = null;
        lua_call_back?.Call(rel, silence_data_list.Count);
        if (silence_data_list.Count == 0) OutPutLocalFileList();
    }

    void RemoveFromJumpLevels(string rel)
    {
        for (int level = 0; level < Math.Min(JumpLevelCount, jump_list.Count); level++)
            if (jump_list[level]?.Remove(rel) == true) return;
    }

    /// <summary>A name that would leave the data path: logged and dropped from everything pending.</summary>
    void Reject(string abName, string reason)
    {
        Debug.LogError($"[error] silent download of \"{abName}\" refused: {reason}");
        YFileUtil.WriteUpdateLog(string.Format(CultureInfo.InvariantCulture,
            "[error][path]download file = {0},time = {1},error = {2}", abName, Time.time, reason));
        bool wasPending = silence_data_list.Remove(abName);
        _retries.Remove(abName);
        curDownLoadList.Remove(abName);
        necessary_lsit.RemoveAll(name => name == abName);
        foreach (var level in jump_list) level?.RemoveAll(name => name == abName);
        if (cur_silenceData?.abName == abName) cur_silenceData = null;
        if (wasPending && silence_data_list.Count == 0) OutPutLocalFileList();
    }

    string Relative(string path) =>
        trust != null && path.StartsWith(trust.StagingFolder, StringComparison.Ordinal) ? path[trust.StagingFolder.Length..]
        : dataPath.Length > 0 ? path.Replace(dataPath, "") : path;

    /// <summary>
    /// With verified releases: false once the staged download matches its signed SHA-256 and has been moved into
    /// the data path; true (and the staged file gone, one error line) when it does not.
    /// </summary>
    bool Refused(string rel, string staged)
    {
        if (trust?.Accept(rel, staged, dataPath + rel) is not { } fault) return false;
        Debug.LogError("[error][verify] " + fault);
        return true;
    }

    /// <summary>Whether the file exists and its MD5 is the listed one (in either case); an unreadable file does not match.</summary>
    internal static bool FileMatches(string path, string md5)
    {
        if (!File.Exists(path)) return false;
        try
        {
            return SameMd5(Util.md5file(path), md5);
        }
        catch (IOException)
        {
            return false;
        }
    }

    static bool SameMd5(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    static void DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[error] cannot delete {path}: {e.Message}");
        }
    }
}
