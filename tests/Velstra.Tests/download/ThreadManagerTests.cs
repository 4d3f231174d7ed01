/*
 * Checks the download worker by itself: events queued with AddEvent are taken one after another,
 * and each accepted download hands one record to its callback. The tests collect these records in
 * a list and compare them with the files on disk and the server's access log. They also cover
 * events the worker has to drop, a missing file, and the manager being destroyed in mid-transfer.
 */
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.download;

[Collection(ProcessStateCollection.Name)]
public sealed class ThreadManagerTests : IDisposable
{
    readonly DownloadWorld _world = new();
    readonly List<DownLoadNotiData> _records = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds an event whose result lands in _records. The cast in the callback makes any other
    /// record type throw. The listed size defaults to 10 KiB, so tests that compare sizes pass
    /// their own.
    /// </summary>
    DownLoadThreadevent Download(string name, string? key = ThreadManager.UpdateDownload, int sizeKiB = 10) => new()
    {
        Key = key,
        func = record => _records.Add((DownLoadNotiData)record),
        httpDownLoad = new HttpDownLoad(_world.Url(name), _world.DataPath + name, sizeKiB, 1024, name, 100),
    };

    [Fact]
    public void Downloads_run_in_queue_order_one_record_each_and_other_keys_are_dropped()
    {
        var first = _world.Serve("a/first.bin", 300_000);
        var second = _world.Serve("a/second.bin", 2_000);
        _world.Threads.AddEvent(Download("a/first.bin", sizeKiB: DownloadWorld.KiB(300_000)));
        // Nothing is served under this name, so an event that was run by mistake would add a
        // request and a record to the counts below.
        _world.Threads.AddEvent(Download("a/ignored.bin", "UpdateExtract"));
        _world.Threads.AddEvent(Download("a/ignored.bin", null));
        _world.Threads.AddEvent(Download("a/ignored.bin", "Other"));
        // The right key on a plain ThreadEvent is not enough, as it carries no download.
        _world.Threads.AddEvent(new ThreadEvent { Key = ThreadManager.UpdateDownload });
        _world.Threads.AddEvent(Download("a/second.bin", sizeKiB: DownloadWorld.KiB(2_000)));

        Assert.True(_world.Player.RunUntilReal(() => _records.Count == 2));
        // A few more frames give a surplus record the chance to arrive before the count is
        // checked.
        _world.Player.RunFrames(3);

        Assert.Equal(2, _records.Count);
        Assert.All(_records, r => Assert.Equal((ThreadManager.UpdateDownload, DownLoadEnum.OK), (r.evName, r.downLoadEnum)));
        Assert.Equal([_world.DataPath + "a/first.bin", _world.DataPath + "a/second.bin"], _records.Select(r => r.localFile));
        Assert.Equal((_world.Url("a/second.bin"), 2, 1024), (_records[1].url, _records[1].size, _records[1].speed));
        Assert.Equal(first, File.ReadAllBytes(_world.DataPath + "a/first.bin"));
        Assert.Equal(second, File.ReadAllBytes(_world.DataPath + "a/second.bin"));
        var requests = _world.Server.AccessLog;
        Assert.Equal(["/a/first.bin", "/a/second.bin"], requests.Select(r => r.Target));
        // One worker: the second request arrives only after the first answer was sent to its end.
        Assert.True(requests[1].Time >= requests[0].Time);
        // Dropped events must leave the queue as well, not only those that were run.
        Assert.Equal(0, ThreadManager.PendingEventCount);
    }

    [Fact]
    public void A_failed_download_gives_one_Fail_record_and_an_update_log_line()
    {
        _world.Threads.AddEvent(Download("missing.bin"));
        Assert.True(_world.Player.RunUntilReal(() => _records.Count == 1));
        _world.Player.RunFrames(3);

        var record = Assert.Single(_records);
        Assert.Equal(DownLoadEnum.Fail, record.downLoadEnum);
        Assert.Equal(404, record.statusCode);
        var line = Assert.Single(_world.UpdateLog);
        Assert.Matches(@"^\[error\]\[Fail\]download file = missing\.bin,time = \d{4}-\d\d-\d\d [\d:.]+,use time = \d\d:\d\d:\d\d(\.\d+)?,error = .*404", line);
    }

    [Fact]
    public void Destroying_the_manager_abandons_the_transfer_keeps_its_bytes_and_leaves_the_queue()
    {
        var content = _world.Serve("slow.bin", 50_000);
        // 50,000 bytes at 20,000 a second take 2.5 s, which leaves time to destroy the manager in
        // mid-transfer.
        _world.Server.Faults.BytesPerSecond = 20_000;
        _world.Threads.AddEvent(Download("slow.bin"));
        _world.Threads.AddEvent(Download("slow.bin"));
        var local = _world.DataPath + "slow.bin";
        // Waits without running frames: the worker transfers independently of the frame loop.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(local) && new FileInfo(local).Length > 0, 5_000));

        var threads = _world.Threads;
        Object.DestroyImmediate(threads);
        // The length is read only after the worker has ended, since the file could still grow
        // until then.
        Assert.True(SpinWait.SpinUntil(() => !threads.IsWorkerAlive, 5_000), "the worker did not end");
        var length = new FileInfo(local).Length;

        Assert.InRange(length, 1, content.Length - 1);
        // What is left must be an exact beginning of the content, so that it could be resumed.
        Assert.Equal(content[..(int)length], File.ReadAllBytes(local));
        // The first event was taken by the worker; the second was never started and stays queued.
        Assert.Equal(1, ThreadManager.PendingEventCount);
        Assert.Empty(_records);
    }
}
