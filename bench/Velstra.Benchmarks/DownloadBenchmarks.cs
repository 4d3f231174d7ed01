/*
 * Times the same local URLs fetched through ThreadManager and through a curl process. SetUp writes
 * random files, starts the server on them and only then writes the curl list, which needs the
 * server's address. Before each iteration the local copies are deleted; Download then queues one
 * event per name and runs frames until the shared counters, filled by a single callback, account
 * for every name.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Velstra.Tools;

namespace Velstra.Benchmarks;

/// <summary>
/// Downloads from the development CDN on loopback through <see cref="ThreadManager"/> (queued on the main thread,
/// run by its worker, delivered by the frame loop) beside the system's curl fetching the same URLs in the same run:
/// one 256 MiB file, and 1,000 files of 16 KiB (one curl process over one connection). Target: at least 0.8x
/// curl's throughput in both, a time ratio of at most 1.25.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 6)]
public class DownloadBenchmarks
{
    const int BigFileBytes = 256 << 20;
    const int SmallFileCount = 1_000;
    const int SmallFileBytes = 16 << 10;

    string _folder = "";
    DevCdnServer _server = null!;
    HeadlessPlayer _player = null!;
    ThreadManager _threads = null!;
    string _curlConfig = "";
    int _delivered;
    int _failed;
    readonly Action<NotiData> _onDelivered;

    /// <summary>
    /// One delegate serves every download, so the timed code creates no closure per file. A failed
    /// record counts as delivered too, which lets the wait in Download end and report it.
    /// </summary>
    public DownloadBenchmarks() => _onDelivered = record =>
    {
        _delivered++;
        if (((DownLoadNotiData)record).downLoadEnum != DownLoadEnum.OK) _failed++;
    };

    string Url(string name) => new Uri(_server.BaseUrl, name).ToString();

    string Local(string name) => _folder + "local/" + name;

    static string SmallName(int i) => $"small/file{i}.bin";

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velstra-bench-download-" + Guid.NewGuid().ToString("N")) + "/";
        var random = new System.Random(5);
        var big = new byte[BigFileBytes];
        random.NextBytes(big);
        Directory.CreateDirectory(_folder + "cdn/small");
        // File.Delete throws when the folder is missing, so local/small must exist before the
        // first iteration's clean-up.
        Directory.CreateDirectory(_folder + "local/small");
        File.WriteAllBytes(_folder + "cdn/big.bin", big);
        var small = new byte[SmallFileBytes];
        for (int i = 0; i < SmallFileCount; i++)
        {
            random.NextBytes(small);
            File.WriteAllBytes(_folder + "cdn/" + SmallName(i), small);
        }
        _server = DevCdnServer.StartAsync(_folder + "cdn").GetAwaiter().GetResult();
        _curlConfig = _folder + "many.curl";
        // Each url line is followed by its output line, the pairing curl -K reads; 1,000 files
        // make 2,000 lines.
        File.WriteAllLines(_curlConfig, Enumerable.Range(0, SmallFileCount)
            .SelectMany(i => new[] { $"url = \"{Url(SmallName(i))}\"", $"output = \"{Local(SmallName(i))}\"" }));

        _player = new HeadlessPlayer();
        _threads = new GameObject("GameManager").AddComponent<ThreadManager>();
        _player.RunFrame();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // The downloading side goes before the server, and the folder it serves from goes last.
        Engine.Object.DestroyImmediate(_threads);
        _player.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    // Every run starts without local files: a download resumes after whatever is on disk.
    [IterationSetup]
    public void DeleteLocalFiles()
    {
        // File.Delete ignores a missing file, so the first iteration passes as well.
        File.Delete(Local("big.bin"));
        for (int i = 0; i < SmallFileCount; i++) File.Delete(Local(SmallName(i)));
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("big")]
    public void Curl256MiB() => Curl(Url("big.bin"), "-o", Local("big.bin"));

    [Benchmark]
    [BenchmarkCategory("big")]
    public void ThreadManager256MiB() => Download(["big.bin"], BigFileBytes >> 10);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("many")]
    public void Curl1000Files16KiB() => Curl("-K", _curlConfig);

    [Benchmark]
    [BenchmarkCategory("many")]
    public void ThreadManager1000Files16KiB() =>
        Download(Enumerable.Range(0, SmallFileCount).Select(SmallName).ToArray(), SmallFileBytes >> 10);

    /// <summary>
    /// sizeKiB is per file: 256 &lt;&lt; 20 bytes shifted right by 10 is 262,144, and 16 &lt;&lt;
    /// 10 gives 16.
    /// </summary>
    void Download(string[] names, int sizeKiB)
    {
        // Reset per call because the fields outlive an invocation; a leftover count would end the
        // loop early.
        _delivered = _failed = 0;
        foreach (var name in names)
        {
            _threads.AddEvent(new DownLoadThreadevent
            {
                Key = ThreadManager.UpdateDownload,
                func = _onDelivered,
                httpDownLoad = new HttpDownLoad(Url(name), Local(name), sizeKiB, 1024, name, 100),
            });
        }
        while (_delivered < names.Length) _player.RunFrame();
        // Checked only after the loop has counted a record per name, so a failure does not leave
        // the rest uncounted.
        if (_failed > 0) throw new InvalidOperationException($"{_failed} downloads failed");
    }

    static void Curl(params string[] args)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true };
        // --fail turns an HTTP error into a non-zero exit code, so a missing file is not timed as
        // a success.
        foreach (var arg in new[] { "--silent", "--show-error", "--fail" }.Concat(args)) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed with {process.ExitCode}");
    }
}
