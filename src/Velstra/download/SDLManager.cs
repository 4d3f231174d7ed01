using System.Globalization;
using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// The silent downloader (registered as "Silence"): fetches, one at a time and while the game runs, the content
/// files the hot update left pending; dependencies first, steered by the scripts' jump levels, necessary list and
/// switches. Keeps the local file map ("upd_files.json") and writes "version.json" once nothing is pending.
/// Main thread only; the transfers run on the download worker.
/// </summary>
public class SDLManager : Manager
{
    const int JumpLevelCount = 10;
    const float OutPutIntervalSeconds = 5400f;
    const int TransferTimeOutSeconds = 100;

    public OrderedDictionary<string, SilenceData> silence_data_list = new(StringComparer.Ordinal);
    public List<List<string>> jump_list = new();
    public List<string> necessary_lsit = new();
    public SilenceData? cur_silenceData;
    internal List<string> curDownLoadList = new();
    public List<string> cur_down_load_finish_list = new();
    public Dictionary<string, FileData> local_file_map = new(StringComparer.Ordinal);

    /// <summary>KiB of every file ever added.</summary>
    public int update_size;

    /// <summary>KiB of the finished files.</summary>
    public int have_update_size;

    public string update_speed = "";
    public bool is_can_down_load;
    public bool is_can_down_necessary;
    public bool is_update_ness_finish;
    public int max_down_load_time = 120;

    /// <summary>KiB per second passed to each transfer.</summary>
    public int downLoadSpeed = 1024;

    internal int big = 1;
    internal int small = 1;

    /// <summary>Called with (relative path, files still pending) after each finished file.</summary>
    public LuaFunction? lua_call_back;

    /// <summary>Called with (relative path, size in KiB) after each start.</summary>
    public LuaFunction? start_download_callback;

    internal float last_down_load_time;
    internal int last_local_file_map_count;
    internal float last_out_put_file_time;
    internal bool is_write_version;
    internal string dataPath = "";
    internal ResourceManager? resourceManager;

    readonly Action<DownLoadNotiData> m_onDownLoaded;

    public SDLManager() => m_onDownLoaded = OnDownLoaded;

    public int last_update_size => update_size - have_update_size;

    /// <summary>No start is blocked: nothing is transferring, or the current transfer has run past its allowed time.</summary>
    public bool is_can_update =>
        cur_silenceData is null
        || cur_silenceData.state != SilenceState.Downloading
        || Time.time - last_down_load_time > max_down_load_time;

    /// <summary>Creation (main thread): the data path and the ten jump levels.</summary>
    protected override void Awake()
    {
        base.Awake();
        dataPath = Util.DataPath;
        if (jump_list.Count == 0)
            for (int level = 0; level < JumpLevelCount; level++) jump_list.Add(new List<string>());
    }

    /// <summary>Update phase, main thread: finishes declared files and starts at most one transfer.</summary>
    protected override void Update()
    {
        base.Update();
        if (silence_data_list.Count == 0)
        {
            WriteVersionIfDue();
            return;
        }
        CheckOutPut(false);
        if (cur_down_load_finish_list.Count > 0)
        {
            for (int i = 0; i < cur_down_load_finish_list.Count; i++) DownLoadFinish(cur_down_load_finish_list[i]);
            cur_down_load_finish_list.Clear();
        }
        if (!is_can_update) return;

        for (int level = 0; level < Math.Min(JumpLevelCount, jump_list.Count); level++)
        {
            if (jump_list[level] is { Count: > 0 } requests)
            {
                StartDownLoad(requests[0]);
                return;
            }
        }
        if (is_can_down_necessary)
        {
            foreach (var name in necessary_lsit)
            {
                if (!silence_data_list.ContainsKey(name)) continue;
                StartDownLoad(name);
                return;
            }
        }
        if (is_can_down_load) DownLoadNew();
        else update_speed = "";
    }

    string LocalFileListPath => dataPath + AppConst.UpdatefilelistName;

    public void loadLocalFileMap()
    {
        var path = LocalFileListPath;
        if (File.Exists(path)) Util.ParseTxt(path, ref local_file_map);
        else local_file_map = new Dictionary<string, FileData>(StringComparer.Ordinal);
        last_local_file_map_count = local_file_map.Count;
    }

    /// <summary>Whether the file is present and current; a present, unrecorded file with the right MD5 is recorded.</summary>
    public bool CompareFile(FileData url_file)
    {
        var name = url_file._abName;
        if (local_file_map.TryGetValue(name, out var local))
        {
            if (SameMd5(local._md5, url_file._md5)) return true;
            RemoveFileMap(name);
            return false;
        }
        if (RelativeContentPath.Check(name) != null) return false;
        if (!FileMatches(dataPath + name, url_file._md5)) return false;
        AddLoadFileMap(url_file);
        return true;
    }

    public void AddLoadFileMap(FileData fileData)
    {
        local_file_map[fileData._abName] = fileData;
        last_local_file_map_count = -1;
        CheckOutPut(false);
    }

    public void RemoveFileMap(string abName)
    {
        if (local_file_map.Remove(abName)) last_local_file_map_count = -1;
    }

    /// <summary>Writes the map now when <paramref name="foce"/>, else if it changed and the last write is long enough ago.</summary>
    public void CheckOutPut(bool foce)
    {
        if (foce) WriteLocalFileList();
        else if (Time.time - last_out_put_file_time >= OutPutIntervalSeconds) OutPutLocalFileList();
    }

    /// <summary>Writes the map if it changed since the last write.</summary>
    public void OutPutLocalFileList()
    {
        if (local_file_map.Count != last_local_file_map_count) WriteLocalFileList();
    }

    void WriteLocalFileList()
    {
        last_out_put_file_time = Time.time;
        try
        {
            FileList.WriteFile(LocalFileListPath, local_file_map);
            last_local_file_map_count = local_file_map.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[error] cannot write {LocalFileListPath}: {e.Message}");
        }
    }

    public void SetVersion(int big, int small)
    {
        this.big = big;
        this.small = small;
    }

    void WriteVersionIfDue()
    {
        if (!is_update_ness_finish || is_write_version) return;
        var path = dataPath + AppConst.VersionFileName;
        try
        {
            VersionFile.Write(path, big, small);
            is_write_version = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[error] cannot write {path}: {e.Message}");
        }
    }

    /// <summary>Adds a pending file; a name already pending is left as it is, one that would leave the data path is refused.</summary>
    public void AddDownLoadFile(string url, string abName, int size, string md5, bool is_necessary)
    {
        if (RelativeContentPath.Check(abName) is { } reason)
        {
            Reject(abName, reason);
            return;
        }
        if (silence_data_list.ContainsKey(abName)) return;
        update_size += size;
        silence_data_list.Add(abName, new SilenceData(url, abName, size, md5));
        if (is_necessary) necessary_lsit.Add(abName);
    }

    /// <summary>Starts abName, or first its first pending dependency; finishes it when neither is pending.</summary>
    public void StartDownLoad(string abName)
    {
        var name = GetNextDownFileName(abName, new List<string>());
        if (silence_data_list.TryGetValue(name, out var data)) StartTransfer(data);
        else if (name == abName) DownLoadFinish(abName);
    }

    /// <summary>Starts the first pending file, or marks the downloader idle when none is pending.</summary>
    public void DownLoadNew()
    {
        if (silence_data_list.Count == 0)
        {
            update_speed = "";
            return;
        }
        StartDownLoad(silence_data_list.GetAt(0).Key);
    }

    /// <summary>Descends from abName to its first pending dependency not yet visited, and so on down.</summary>
    public string GetNextDownFileName(string abName, List<string> check_list)
    {
        while (true)
        {
            if (!check_list.Contains(abName)) check_list.Add(abName);
            string? next = null;
            foreach (var dependency in Dependencies(abName))
            {
                if (silence_data_list.ContainsKey(dependency) && !check_list.Contains(dependency))
                {
                    next = dependency;
                    break;
                }
            }
            if (next is null) return abName;
            abName = next;
        }
    }

    public void AddDownLoadFinish(string file_path) => DownLoadFinish(file_path);

    /// <summary>Whether abName is pending or, with <paramref name="is_check_depend"/>, any of its dependencies is.</summary>
    public bool IsInDownLoadList(string abName, bool is_check_depend = false, List<string>? hasCheckList = null)
    {
        if (silence_data_list.ContainsKey(abName)) return true;
        if (!is_check_depend) return false;
        hasCheckList ??= new List<string>();
        if (hasCheckList.Contains(abName)) return false;
        hasCheckList.Add(abName);
        foreach (var dependency in Dependencies(abName))
            if (IsInDownLoadList(dependency, true, hasCheckList)) return true;
        return false;
    }

    /// <summary>Asks for abName (with its pending dependencies) before the other files, at a level from 0 (first) to 9.</summary>
    public void AddJumpList(string abName, int level)
    {
        if (cur_silenceData?.abName == abName) return;
        if (!IsInDownLoadList(abName, true)) return;
        if (level is < 0 or >= JumpLevelCount)
        {
            Debug.LogError($"[error] jump level {level} for {abName} is outside 0 to {JumpLevelCount - 1}");
            return;
        }
        while (jump_list.Count <= level) jump_list.Add(new List<string>());
        (jump_list[level] ??= new List<string>()).Add(abName);
    }

    public void RemoveJumpList(string abName, int level)
    {
        if (cur_silenceData?.abName == abName) return;
        if (level >= 0 && level < jump_list.Count) jump_list[level]?.Remove(abName);
    }

    public int GetDownLoadCount() => silence_data_list.Count;

    public int GetDownLoadFileSize(string fileName) =>
        silence_data_list.TryGetValue(fileName, out var data) ? data.size : 0;

    public void SetLuaCallBack(LuaFunction? luaFunction) => lua_call_back = luaFunction;

    public void SetDownLoadThreadCount(int count) => ThreadManager?.SetMaxThreadCount(count);

    string[] Dependencies(string abName)
    {
        resourceManager ??= ResManager;
        return resourceManager?.m_AssetBundleManifest?.GetAllDependencies(abName) ?? [];
    }

    void StartTransfer(SilenceData data)
    {
        // The name becomes a path below the data path; one from outside that leaves it is never touched.
        if (RelativeContentPath.Check(data.abName) is { } reason)
        {
            Reject(data.abName, reason);
            return;
        }
        var localFile = dataPath + data.abName;
        // Longer than listed can only be stale bytes: resuming after them would never give the right file.
        if (File.Exists(localFile) && Util.GetFileSize(localFile) > data.size)
        {
            WriteUpdateError("size", data.abName);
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
            func = m_onDownLoaded,
            httpDownLoad = new HttpDownLoad(data.file_url, localFile, data.size, downLoadSpeed, data.abName, TransferTimeOutSeconds),
        });
        if (!curDownLoadList.Contains(data.abName)) curDownLoadList.Add(data.abName);
        YFileUtil.WriteLoadLog(string.Format(CultureInfo.InvariantCulture,
            "[download][start] download file = {0},size = {1},time = {2}", data.abName, data.size, Time.time));
        start_download_callback?.Call(data.abName, data.size);
    }

    /// <summary>Main thread, from the download manager's delivery: accepts a complete, matching file or fetches it again.</summary>
    void OnDownLoaded(DownLoadNotiData record)
    {
        if (record.evName != ThreadManager.UpdateDownload) return;
        var rel = Relative(record.localFile);
        silence_data_list.TryGetValue(rel, out var data);
        if (record.downLoadEnum == DownLoadEnum.OK)
        {
            if (data is null)
            {
                FinishSucceeded(record.localFile, verified: false);
                return;
            }
            if (Util.IsFileSizeEqual(record.localFile, data.size, 0))
            {
                if (FileMatches(record.localFile, data.md5))
                {
                    FinishSucceeded(record.localFile, verified: true);
                    return;
                }
                WriteUpdateError("md5", rel);
                DeleteFile(record.localFile);
            }
            else
            {
                WriteUpdateError("size", rel);
            }
            StartDownLoad(rel);
            return;
        }

        if (data is null || cur_down_load_finish_list.Contains(record.localFile)) return;
        // A refused range means the file on disk is as long as the server's or longer: whole and right, or stale.
        if (record.statusCode == 416)
        {
            if (Util.IsFileSizeEqual(record.localFile, data.size, 0) && FileMatches(record.localFile, data.md5))
            {
                FinishSucceeded(record.localFile, verified: true);
                return;
            }
            DeleteFile(record.localFile);
        }
        WriteUpdateError(record.downLoadEnum.ToString(), rel);
        StartDownLoad(rel);
    }

    void FinishSucceeded(string localFile, bool verified)
    {
        Finish(localFile, verified);
        YFileUtil.WriteLoadLog(string.Format(CultureInfo.InvariantCulture,
            "[download][success] file = {0},time = {1}", Relative(localFile), Time.time));
    }

    /// <summary>The finish step: the file leaves the priority lists and the pending files and is recorded as present.</summary>
    public void DownLoadFinish(string file_path) => Finish(file_path, verified: false);

    void Finish(string file_path, bool verified)
    {
        var rel = Relative(file_path);
        if (silence_data_list.TryGetValue(rel, out var data) && !verified && !FileMatches(dataPath + rel, data.md5))
        {
            // Declared finished but not the listed file: it stays pending and is fetched again from the start.
            WriteUpdateError("md5", rel);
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
        curDownLoadList.Remove(abName);
        necessary_lsit.RemoveAll(name => name == abName);
        foreach (var level in jump_list) level?.RemoveAll(name => name == abName);
        if (cur_silenceData?.abName == abName) cur_silenceData = null;
        if (wasPending && silence_data_list.Count == 0) OutPutLocalFileList();
    }

    string Relative(string path) => dataPath.Length > 0 ? path.Replace(dataPath, "") : path;

    void WriteUpdateError(string kind, string rel) =>
        YFileUtil.WriteUpdateLog(string.Format(CultureInfo.InvariantCulture,
            "[error][{0}]download file = {1},time = {2}", kind, rel, Time.time));

    static bool FileMatches(string path, string md5)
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
