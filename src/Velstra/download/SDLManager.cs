using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// The silent downloader (registered as "Silence"): fetches, one at a time by default (<see cref="StartsPerFrame"/>)
/// and while the game runs, the content files the hot update left pending; dependencies first, steered by the
/// scripts' jump levels, necessary list and switches. Keeps the local file map ("upd_files.json") and writes
/// "version.json" once nothing is pending. Main thread only; the transfers run on the download worker.
/// </summary>
public partial class SDLManager : Manager
{
    const int JumpLevelCount = 10;
    // Often enough that a process killed mid-update loses the record of few finished files.
    const float OutPutIntervalSeconds = 3f;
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

    /// <summary>Set by the update when the package verifies releases: downloads are staged and checked before they enter the data path.</summary>
    internal UpdateTrust? trust;
    internal ResourceManager? resourceManager;

    readonly Action<NotiData> _onDownLoaded;
    readonly Dictionary<string, TransferRetry> _retries = new(StringComparer.Ordinal);
    readonly List<string> _visited = new();
    readonly List<(SilenceData Data, float Started)> _inFlight = new();

    public SDLManager() => _onDownLoaded = OnDownLoaded;

    /// <summary>
    /// Starts per frame, and transfers in flight at once. One (the default) is the classic rule: a start waits for
    /// the previous transfer (<see cref="is_can_update"/>). Above one, files in flight are passed over and a file
    /// waits while one of its dependencies is in flight. Many small files need more than one: each waits a frame.
    /// </summary>
    public int StartsPerFrame { get; set; } = 1;

    bool Concurrent => StartsPerFrame > 1;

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
        if (!Concurrent)
        {
            if (is_can_update) StartNext();
            return;
        }
        for (int started = 0; started < StartsPerFrame && InFlightCount() < StartsPerFrame; started++)
            if (!StartNext()) return;
    }

    /// <summary>One start by priority: jump levels, then necessary files, then any; false when nothing was started.</summary>
    bool StartNext()
    {
        // A file that waits out a failure is passed over, so the next request in order goes first.
        for (int level = 0; level < Math.Min(JumpLevelCount, jump_list.Count); level++)
        {
            if (jump_list[level] is not { Count: > 0 } requests) continue;
            for (int i = 0; i < requests.Count; i++)
                if (TryStartDownLoad(requests[i])) return true;
        }
        if (is_can_down_necessary)
        {
            foreach (var name in necessary_lsit)
                if (silence_data_list.ContainsKey(name) && TryStartDownLoad(name)) return true;
        }
        if (is_can_down_load) return TryDownLoadNew();
        update_speed = "";
        return false;
    }

    /// <summary>Main thread, when the manager goes: the failure counts of the files still failing go to the update log.</summary>
    protected override void OnDestroy()
    {
        foreach (var (name, retry) in _retries) WriteFailureCount("unfinished", name, retry);
        _retries.Clear();
        base.OnDestroy();
    }
}
