using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Velstra.Lua;
using Velstra.TestSupport;

namespace Velstra.Benchmarks;

/// <summary>
/// 200 files of 64 KiB uploaded to moto_server through <see cref="AliyunOssManager"/> (started on the main thread,
/// results delivered by the frame loop), with up to 8 transfers at once beside one at a time in the same run.
/// Target: the concurrent run at least 3 times faster, and no frame's work on the main thread above 1 ms (the
/// longest frame of each iteration is written to the log as "longest frame"). The baseline is the server's own
/// limit: the same uploads straight through the S3 client, as many at once, with no frame loop in between. With
/// <see cref="LatencyMs"/> the server is reached through a proxy that delays each direction by that much, as a
/// distant store would be; the local server takes one request at a time, so only the latency shows what
/// concurrency gains.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
public class ObjectStorageBenchmarks
{
    const int FileCount = 200;
    const int FileBytes = 64 << 10;

    MotoServer _moto = null!;
    LatencyProxy? _proxy;
    string _endpoint = "";
    HeadlessPlayer _player = null!;
    LuaState _lua = null!;
    AliyunOssManager _oss = null!;
    string _folder = "";
    int _round;

    [Params(1, 8)]
    public int Transfers { get; set; }

    [Params(0, 20)]
    public int LatencyMs { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _moto = new MotoServer();
        _endpoint = _moto.Endpoint;
        if (LatencyMs > 0)
        {
            _proxy = new LatencyProxy(new IPEndPoint(IPAddress.Loopback, _moto.Port), TimeSpan.FromMilliseconds(LatencyMs));
            _endpoint = $"http://127.0.0.1:{_proxy.Port}";
        }
        _folder = Path.Combine(Path.GetTempPath(), "velstra-bench-oss-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(_folder);
        var random = new System.Random(3);
        var bytes = new byte[FileBytes];
        for (int i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes($"{_folder}file{i}.bin", bytes);
        }
        AppConst.appConfig = new JsonAppConfig { ossEndpoint = _endpoint, accessKeyId = "bench", accessKeySecret = "bench" };
        _player = new HeadlessPlayer();
        Facade.ResetProcess();
        _oss = new GameObject("GameManager").AddComponent<AliyunOssManager>();
        _lua = new LuaState();
        _lua.DoString("Done = 0 function Result(json) Done = Done + 1 end");
        _oss.SetLuaCallBack(_lua.GetFunction("Result"));
        _oss.Init("bench");
        WaitForFrames(() => false, TimeSpan.FromSeconds(1));
        AliyunOssManager.MaxConcurrentTransfers = Transfers;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        Facade.ResetProcess();
        _lua.Dispose();
        _player.Dispose();
        _proxy?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _moto.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task S3ClientAlone()
    {
        _round++;
        using var s3 = new ObjectStorageSettings(_endpoint, "bench", "bench").CreateClient();
        using var gate = new SemaphoreSlim(Transfers);
        await Task.WhenAll(Enumerable.Range(0, FileCount).Select(async i =>
        {
            await gate.WaitAsync();
            try { await s3.PutObjectAsync(new Amazon.S3.Model.PutObjectRequest { BucketName = "bench", Key = $"raw{_round}/file{i}.bin", FilePath = $"{_folder}file{i}.bin" }); }
            finally { gate.Release(); }
        }));
    }

    [Benchmark]
    public double Upload200Files()
    {
        _round++;
        _lua.DoString("Done = 0");
        // Starting all 200 is one frame's work of the scripts, counted with the frames.
        var start = Stopwatch.StartNew();
        for (int i = 0; i < FileCount; i++) _oss.AsyncPutObject($"{_folder}file{i}.bin", $"round{_round}/file{i}.bin");
        var starting = start.Elapsed;
        var waiting = WaitForFrames(() => _lua["Done"] is double done && done >= FileCount, TimeSpan.FromMinutes(2));
        var longest = starting > waiting ? starting : waiting;
        Console.WriteLine($"// longest frame: {longest.TotalMilliseconds:F3} ms, starting the uploads {starting.TotalMilliseconds:F3} ms ({Transfers} at once)");
        return longest.TotalMilliseconds;
    }

    TimeSpan WaitForFrames(Func<bool> done, TimeSpan limit)
    {
        var longest = TimeSpan.Zero;
        var deadline = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (!done() && deadline.Elapsed < limit)
        {
            frame.Restart();
            _player.RunFrame();
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            Thread.Sleep(1);
        }
        return longest;
    }
}
