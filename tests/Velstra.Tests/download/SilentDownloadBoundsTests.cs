/*
 * Drives the silent downloader against servers that fail in one chosen way and checks what each
 * failure costs in requests, bytes on disk and log lines. A test queues files in its
 * DownloadWorld, sets is_can_down_load to let them start and runs frames until a condition holds.
 * Where a retry must not happen, it then runs two more minutes of game time, in which such a retry
 * would show. Logged errors are read from the LogCapture, the downloader's own records from the
 * world's UpdateLog.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.download;

/// <summary>What a file that keeps failing may cost: requests, bytes, disk and log lines.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SilentDownloadBoundsTests : IDisposable
{
    const string WrongMd5 = "00000000000000000000000000000000";
    /// <summary>
    /// Start of the error line that ends the attempts on f.bin; the tests wait for it and count it.
    /// It is a different text from the update log's "[error][md5]" record.
    /// </summary>
    const string GiveUp = "[error][md5]download file = f.bin failed its check";

    readonly DownloadWorld _world = new();
    readonly LogCapture _log = new();

    SDLManager Silence => _world.Silence;

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Matches by prefix because times and causes follow. The comma that ends most prefixes closes
    /// the file name, so "f.bin," cannot match a longer name.
    /// </summary>
    int UpdateLogCount(string prefix) => _world.UpdateLog.Count(l => l.StartsWith(prefix));

    /// <summary>Runs frames of a quarter second (game time advances at most a third per frame) for <paramref name="seconds"/>.</summary>
    void RunVirtualSeconds(int seconds)
    {
        // Four frames of 0.25 s make one second, so 120 seconds take 480 frames. The old step is
        // put back because later waits use the same player.
        var step = _world.Player.step;
        _world.Player.step = 0.25;
        _world.Player.RunFrames(seconds * 4);
        _world.Player.step = step;
    }

    [Fact]
    public void A_wrong_checksum_costs_three_whole_bodies_then_the_file_waits_for_the_next_run_and_others_go_on()
    {
        _world.Serve("f.bin", 200_000);
        Silence.AddDownLoadFile(_world.Url("f.bin"), "f.bin", DownloadWorld.KiB(200_000), WrongMd5, false);
        var other = _world.AddPending("other.bin", 3000);
        Silence.is_can_down_load = true;

        Assert.True(_world.Player.RunUntilReal(() => _log.Errors.Any(e => e.StartsWith(GiveUp)) && !Silence.IsInDownLoadList("other.bin")));
        RunVirtualSeconds(120);

        var requests = _world.Requests("f.bin");
        Assert.Equal(3, requests.Count);
        // Each attempt starts at byte 0: bytes that failed the checksum are not kept to resume
        // from.
        Assert.All(requests, r => Assert.Equal("bytes=0-", r.Range));
        Assert.Single(_log.Errors, e => e.StartsWith(GiveUp));
        Assert.Equal(1, UpdateLogCount("[error][md5]download file = f.bin,"));
        Assert.Equal(["f.bin"], Silence.silence_data_list.Keys);
        Assert.Equal(other, File.ReadAllBytes(_world.DataPath + "other.bin"));

        // Destroying the downloader is what writes the unfinished record, so this comes after the
        // checks on its queue. A count of 3 shows that the 120 seconds added no failure.
        Object.DestroyImmediate(Silence);
        Assert.Equal(1, UpdateLogCount("[download][unfinished]download file = f.bin,failures = 3,"));
    }

    [Theory]
    [InlineData("endless")]
    [InlineData("100 KiB more than listed")]
    public void A_body_longer_than_listed_is_cut_at_the_listed_size_and_counts_as_a_whole_body_that_failed(string server)
    {
        using var endless = new HostileHttpServer();
        // The endless body is listed as 1 KiB. The other is 300 KiB listed as 200 with the
        // checksum of the full body, so only its size can make it fail.
        int listedKiB = server == "endless" ? 1 : 200;
        if (server == "endless")
        {
            Silence.AddDownLoadFile(endless.Url("f.bin"), "f.bin", listedKiB, WrongMd5, false);
        }
        else
        {
            var bytes = _world.Serve("f.bin", 300 * 1024);
            Silence.AddDownLoadFile(_world.Url("f.bin"), "f.bin", listedKiB, DownloadWorld.Md5(bytes), false);
        }
        long largest = 0;
        Silence.is_can_down_load = true;

        Assert.True(_world.Player.RunUntilReal(() =>
        {
            var local = new FileInfo(_world.DataPath + "f.bin");
            // Measured at each poll, since the partial file may be gone once the attempts are
            // over.
            if (local.Exists) largest = Math.Max(largest, local.Length);
            return _log.Errors.Any(e => e.StartsWith(GiveUp));
        }));
        RunVirtualSeconds(120);

        Assert.Equal(3, server == "endless" ? endless.Requests : _world.Requests("f.bin").Count);
        // Half a KiB of slack over the listed size: at most 1,536 bytes for the endless body and
        // 205,312 for the other.
        Assert.InRange(largest, 0, listedKiB * 1024 + 512);
        Assert.InRange(endless.BytesSent, 0, 64L << 20);
        Assert.Equal(1, UpdateLogCount("[error][size]download file = f.bin,"));
    }

    [Fact]
    public void Failed_attempts_back_off_doubling_and_the_count_is_logged_when_the_file_arrives()
    {
        _world.Server.Faults.ErrorRate = 1;
        var bytes = _world.AddPending("f.bin", 2000);
        Silence.is_can_down_load = true;

        // Pauses of 0.1, 0.2, 0.4 ... s put about seven attempts into the first ten seconds; without them, hundreds.
        Assert.True(_world.Player.RunUntilReal(() => Time.time >= 10, 30));
        // With those pauses attempts start at about 0, 0.1, 0.3, 0.7, 1.5, 3.1 and 6.3 s; the
        // range leaves room for the time the requests take.
        var attempts = _world.Requests("f.bin").Count;
        Assert.InRange(attempts, 5, 8);
        // One line from the transfer (with the server's answer) and one from the downloader.
        Assert.Equal(2, UpdateLogCount("[error][Fail]download file = f.bin,"));

        // No frame runs between the count and this line, so the success record must carry exactly
        // the number of failures counted.
        _world.Server.Faults.Clear();
        _world.RunUntilIdle();
        Assert.Equal(bytes, File.ReadAllBytes(_world.DataPath + "f.bin"));
        Assert.Equal(1, UpdateLogCount($"[download][success]download file = f.bin,failures = {attempts},"));
    }

    [Fact]
    public void A_finish_declared_for_the_file_in_transfer_keeps_its_bytes_and_its_transfer_completes()
    {
        // 60,000 bytes at 40,000 a second take about 1.5 s, long enough to declare the finish in
        // mid-transfer.
        _world.Server.Faults.BytesPerSecond = 40_000;
        var bytes = _world.AddPending("slow.bin", 60_000);
        Silence.is_can_down_load = true;
        var local = _world.DataPath + "slow.bin";
        Assert.True(_world.Player.RunUntilReal(() => File.Exists(local) && new FileInfo(local).Length > 0));

        // Declared by a script at once, and through the list the downloader works off each frame.
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.Start();
        Assert.True(lua.DoString($"Velstra.LuaHelper.GetSilenceManager():AddDownLoadFinish('{local}')"));
        Silence.cur_down_load_finish_list.Add(local);
        _world.Player.RunFrame();
        Assert.True(File.Exists(local));
        Assert.True(Silence.IsInDownLoadList("slow.bin"));

        _world.RunUntilIdle();
        Assert.Equal(bytes, File.ReadAllBytes(local));
        Assert.True(_world.Player.RunUntilReal(() => _world.Requests("slow.bin").Count > 0));
        // A single request from byte 0 shows that the declarations neither restarted nor resumed
        // the transfer.
        Assert.Equal(["bytes=0-"], _world.Requests("slow.bin").Select(r => r.Range));
    }

    [Fact]
    public void The_local_map_reaches_the_disk_every_few_seconds_while_files_finish()
    {
        _world.AddPending("a.bin", 1000);
        _world.AddPending("b.bin", 1000);
        _world.Server.Faults.OnlyPathPrefix = "/slow";
        _world.Server.Faults.BytesPerSecond = 1000;
        // At 1,000 bytes a second this file needs 100 s, so the queue cannot run empty and the map
        // has to be written while work is still pending.
        _world.AddPending("slow/c.bin", 100_000);
        Silence.is_can_down_load = true;
        var map = _world.DataPath + AppConst.UpdatefilelistName;

        Assert.True(_world.Player.RunUntilReal(() => !Silence.IsInDownLoadList("b.bin")));
        RunVirtualSeconds(4);
        Assert.True(BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));

        Assert.True(Silence.IsInDownLoadList("slow/c.bin"));
        Assert.Equal(["a.bin", "b.bin"], FileList.ReadFile(map).Keys.Order());
    }
}
