/*
 * Times how long the same set of small files takes to arrive from a local server by two routes:
 * SDLManager, which is told how many downloads it may start a frame, and ThreadManager, which is
 * handed the whole queue at once. Setup writes the files and starts the server before it builds
 * the player and managers, and local copies are deleted before each iteration. Both routes end in
 * RunPacedFramesUntil, which drives the player's frames until the route's own count says it is
 * finished.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Velstra.Tools;

namespace Velstra.Benchmarks;

/// <summary>
/// 1,000 pending files of 16 KiB from the development CDN on loopback through the silent downloader, in frames
/// paced to 60 fps, at one start a frame (the default) and at more; beside the same files queued on the download
/// worker at once, delivered by the same paced frames: what the worker gives when nothing waits for a frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 3)]
public class SilentDownloadBenchmarks
{
    const int FileCount = 1_000;
    const int FileBytes = 16 << 10;
    /// <summary>
    /// In Stopwatch ticks, with the remainder dropped: at a frequency of 1,000,000,000 a frame is
    /// 16,666,666 ticks.
    /// </summary>
    static readonly long FrameTicks = Stopwatch.Frequency / 60;

    string _folder = "";
    DevCdnServer _server = null!;
    HeadlessPlayer _player = null!;
    GameObject _gameManager = null!;
    ThreadManager _threads = null!;
    SDLManager _silence = null!;
    readonly string[] _md5 = new string[FileCount];
    int _delivered;
    readonly Action<NotiData> _onDelivered;

    public SilentDownloadBenchmarks() => _onDelivered = _ => _delivered++;

    static string Name(int i) => $"small/file{i}.bin";

    string Url(int i) => new Uri(_server.BaseUrl, Name(i)).ToString();

    [GlobalSetup]
    public void SetUp()
    {
        // Keep the trailing slash: the paths below are made by plain concatenation.
        _folder = Path.Combine(Path.GetTempPath(), "velstra-bench-silent-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(_folder + "cdn/small");
        // The fixed seed gives the same file contents and hashes in each run.
        var random = new System.Random(7);
        var bytes = new byte[FileBytes];
        for (int i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(_folder + "cdn/" + Name(i), bytes);
            _md5[i] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
        }
        _server = DevCdnServer.StartAsync(_folder + "cdn").GetAwaiter().GetResult();

        Directory.CreateDirectory(_folder + "package");
        Application.Configure(new PlatformOptions { PackagePath = _folder + "package", PersistentPath = _folder + "persistent" });
        AppConst.appConfig = new JsonAppConfig();
        YFileUtil.Reset();
        Facade.ResetProcess();
        _player = new HeadlessPlayer();
        _gameManager = new GameObject(Facade.GameManagerObjectName);
        _threads = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        _silence = AppFacade.Instance.AddManager<SDLManager>(ManagerName.Silence);
        _player.RunFrame();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Engine.Object.DestroyImmediate(_gameManager);
        Facade.ResetProcess();
        _player.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    // Every run starts without local files: a download resumes after whatever is on disk.
    [IterationSetup]
    public void DeleteLocalFiles()
    {
        // Must match the folder that Name puts in front of each file.
        var local = Util.DataPath + "small";
        if (Directory.Exists(local)) Directory.Delete(local, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void WorkerAtOnce()
    {
        _delivered = 0;
        for (int i = 0; i < FileCount; i++)
        {
            _threads.AddEvent(new DownLoadThreadevent
            {
                Key = ThreadManager.UpdateDownload,
                func = _onDelivered,
                httpDownLoad = new HttpDownLoad(Url(i), Util.DataPath + Name(i), FileBytes >> 10, 1024, Name(i), 100),
            });
        }
        RunPacedFramesUntil(() => _delivered == FileCount);
    }

    [Benchmark]
    public void OneStartAFrame() => SilentDownload(1);

    [Benchmark]
    public void EightStartsAFrame() => SilentDownload(8);

    [Benchmark]
    public void SixtyFourStartsAFrame() => SilentDownload(64);

    /// <summary>
    /// The start limit sets a floor on the time: 1,000 files need at least 1,000 frames at one
    /// start a frame (about 16.7 s), 125 at eight (2.1 s) and 16 at sixty-four (0.27 s).
    /// </summary>
    void SilentDownload(int startsPerFrame)
    {
        _silence.StartsPerFrame = startsPerFrame;
        for (int i = 0; i < FileCount; i++) _silence.AddDownLoadFile(Url(i), Name(i), FileBytes >> 10, _md5[i], false);
        // Switched on only once the queue is full, and off again afterwards, so the next iteration
        // also fills its queue with downloading off.
        _silence.is_can_down_load = true;
        RunPacedFramesUntil(() => _silence.GetDownLoadCount() == 0);
        _silence.is_can_down_load = false;
    }

    void RunPacedFramesUntil(Func<bool> done)
    {
        // Slots advance by a fixed step from the start, not from the end of the last frame, so
        // after a slow frame the next ones run without waiting until they catch up. The condition
        // is checked only between frames, so a result includes the wait for the last slot.
        long slot = Stopwatch.GetTimestamp();
        while (!done())
        {
            _player.RunFrame();
            slot += FrameTicks;
            while (Stopwatch.GetTimestamp() < slot) Thread.Sleep(1);
        }
    }
}
