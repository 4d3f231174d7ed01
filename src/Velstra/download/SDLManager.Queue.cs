using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

public partial class SDLManager
{
    /// <summary>Adds a pending file; a name already pending is left as it is, one that would leave the data path is refused.</summary>
    public void AddDownLoadFile(string url, string abName, int size, string md5, bool is_necessary)
    {
        if (RelativeContentPath.Check(abName) is { } reason)
        {
            Reject(abName, reason);
            return;
        }
        if (size < 0)
        {
            Reject(abName, $"its size {size} is negative");
            return;
        }
        if (silence_data_list.ContainsKey(abName)) return;
        update_size += size;
        silence_data_list.Add(abName, new SilenceData(url, abName, size, md5));
        if (is_necessary) necessary_lsit.Add(abName);
    }

    /// <summary>Starts abName, or first its first pending dependency; finishes it when neither is pending.</summary>
    public void StartDownLoad(string abName) => TryStartDownLoad(abName);

    /// <summary>As <see cref="StartDownLoad"/>; false when nothing happened, as for a file that waits out a failure.</summary>
    bool TryStartDownLoad(string abName)
    {
        // Called for every pending file each frame while all of them wait out failures: the walk reuses one list.
        _visited.Clear();
        if (Concurrent)
        {
            // Passed over at once: the first files in insertion order are the ones in flight.
            if (silence_data_list.TryGetValue(abName, out var root) && root.state == SilenceState.Downloading) return false;
            // The descent passes over files in flight, and what it reaches waits for any still arriving.
            if (Dependencies(abName).Length > 0)
                foreach (var (inFlight, _) in _inFlight) _visited.Add(inFlight.abName);
        }
        var name = GetNextDownFileName(abName, _visited);
        if (Concurrent && HasDependencyInFlight(name)) return false;
        if (silence_data_list.TryGetValue(name, out var data))
        {
            if (_retries.TryGetValue(name, out var retry) && retry.IsWaiting(Time.realtimeSinceStartupAsDouble)) return false;
            if (Concurrent && data.state == SilenceState.Downloading) return false;
            StartTransfer(data);
            return true;
        }
        if (name != abName) return false;
        DownLoadFinish(abName);
        return true;
    }

    /// <summary>Starts the first pending file that is not waiting out a failure, or marks the downloader idle when none is pending.</summary>
    public void DownLoadNew() => TryDownLoadNew();

    bool TryDownLoadNew()
    {
        if (silence_data_list.Count == 0)
        {
            update_speed = "";
            return false;
        }
        for (int i = 0; i < silence_data_list.Count; i++)
            if (TryStartDownLoad(silence_data_list.GetAt(i).Key)) return true;
        return false;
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

    bool HasDependencyInFlight(string abName)
    {
        foreach (var dependency in Dependencies(abName))
            if (silence_data_list.TryGetValue(dependency, out var data) && data.state == SilenceState.Downloading) return true;
        return false;
    }

    /// <summary>Transfers started by the concurrent rule that are still pending, downloading and within their time; the rest are dropped.</summary>
    int InFlightCount()
    {
        for (int i = _inFlight.Count - 1; i >= 0; i--)
        {
            var (data, started) = _inFlight[i];
            bool current = data.state == SilenceState.Downloading
                && silence_data_list.TryGetValue(data.abName, out var pending) && pending == data
                && Time.time - started <= max_down_load_time;
            if (!current) _inFlight.RemoveAt(i);
        }
        return _inFlight.Count;
    }

    string[] Dependencies(string abName)
    {
        resourceManager ??= ResManager;
        return resourceManager?.m_AssetBundleManifest?.GetAllDependencies(abName) ?? [];
    }
}
