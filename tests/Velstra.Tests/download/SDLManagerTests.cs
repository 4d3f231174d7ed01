/*
 * Tests the silent downloader as a whole: files are added as pending, a permission flag is set,
 * and frames are run until the queue empties or a log line appears. The checks then read the
 * pending and local maps, the size counters, the server's access log and the two log files, which
 * show the order of starts and the reason for each refusal. Nothing starts before is_can_down_load
 * or is_can_down_necessary is set, so tests arrange files, manifest and server faults first. Map
 * and version files are written in the background and need a Flush before they are read.
 */
using Engine;
using Velstra.Lua;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.download;

/// <summary>
/// The world registers its managers on the shared AppFacade.Instance, so these tests must not run
/// in parallel with others that use it; the collection prevents that.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SDLManagerTests : IDisposable
{
    readonly DownloadWorld _world = new();

    SDLManager Silence => _world.Silence;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Names in the order their transfers started, cut from the load log between the fixed prefix
    /// and the first comma. A file that is started again appears again.
    /// </summary>
    IEnumerable<string> Started() =>
        _world.LoadLog.Where(l => l.StartsWith("[download][start] download file = ")).Select(l => l.Split(',')[0]["[download][start] download file = ".Length..]);

    /// <summary>
    /// Reads the log from disk on each call, so it can be polled while frames run.
    /// </summary>
    bool UpdateLogHas(string prefix) => _world.UpdateLog.Any(l => l.StartsWith(prefix));

    /// <summary>
    /// A finished file must be both on disk and recorded in the local map under its checksum.
    /// </summary>
    void AssertDownloaded(string name, byte[] content)
    {
        Assert.Equal(content, File.ReadAllBytes(_world.DataPath + name));
        Assert.Equal(DownloadWorld.Md5(content), Silence.local_file_map[name]._md5);
    }

    [Fact]
    public void Dependencies_are_fetched_before_the_bundle_depth_first()
    {
        _world.SetManifest(new()
        {
            ["bundle.rbnd"] = ["a.rbnd", "b.rbnd"],
            ["a.rbnd"] = ["c.rbnd"],
            ["b.rbnd"] = [],
            ["c.rbnd"] = [],
        });
        // Added in an order that differs from the expected one, so only the manifest can explain
        // the starts: bundle needs a first, a needs c, and b follows a as listed.
        foreach (var name in new[] { "bundle.rbnd", "b.rbnd", "a.rbnd", "c.rbnd" }) _world.AddPending(name, 3000);
        Assert.Equal("c.rbnd", Silence.GetNextDownFileName("bundle.rbnd", new List<string>()));

        Silence.is_can_down_load = true;
        _world.RunUntilIdle();

        Assert.Equal(["c.rbnd", "a.rbnd", "b.rbnd", "bundle.rbnd"], Started());
        Assert.Equal(4, Silence.local_file_map.Count);
        Assert.Equal(Silence.update_size, Silence.have_update_size);
    }

    [Fact]
    public void Jump_levels_go_first_level_0_first_then_necessary_files_then_the_rest()
    {
        _world.SetManifest(new() { ["parent.rbnd"] = ["x.bin"] });
        _world.AddPending("w.bin", 1000);
        _world.AddPending("x.bin", 1000);
        _world.AddPending("n.bin", 1000, necessary: true);
        _world.AddPending("z.bin", 1000);
        _world.AddPending("y.bin", 1000);
        Silence.AddJumpList("z.bin", 3);
        // parent.rbnd is not pending itself, but its dependency x.bin is, so the request is kept
        // and later starts x.bin. done.bin is neither pending nor in the manifest, so its request
        // is dropped.
        Silence.AddJumpList("parent.rbnd", 1);
        Silence.AddJumpList("y.bin", 0);
        Silence.AddJumpList("done.bin", 0);
        Assert.Equal(["y.bin"], Silence.jump_list[0]);
        Assert.Equal(["parent.rbnd"], Silence.jump_list[1]);

        // This flag alone lets the jump levels and necessary files through; w.bin, added first but
        // neither of these, has to wait for is_can_down_load.
        Silence.is_can_down_necessary = true;
        // A leftover speed text is planted to show that it is cleared once nothing may be
        // transferred.
        Silence.update_speed = "12 KB/s";
        Assert.True(_world.Player.RunUntilReal(() => Silence.GetDownLoadCount() == 1));
        // Extra frames give w.bin the chance to start wrongly.
        _world.Player.RunFrames(5);
        Assert.Equal(["w.bin"], Silence.silence_data_list.Keys);
        Assert.Equal("", Silence.update_speed);
        Assert.All(Silence.jump_list, level => Assert.Empty(level));

        Silence.is_can_down_load = true;
        _world.RunUntilIdle();
        Assert.Equal(["y.bin", "x.bin", "z.bin", "n.bin", "w.bin"], Started());
    }

    [Fact]
    public void A_file_added_twice_is_one_entry_counted_once()
    {
        Silence.AddDownLoadFile(_world.Url("f.bin"), "f.bin", 7, "m", true);
        // The second call changes nothing: size 7 stays, and the totals do not grow to 16.
        Silence.AddDownLoadFile(_world.Url("f.bin"), "f.bin", 9, "n", true);
        Assert.Equal(1, Silence.GetDownLoadCount());
        Assert.Equal((7, 7, 7), (Silence.update_size, Silence.last_update_size, Silence.GetDownLoadFileSize("f.bin")));
        Assert.Equal(["f.bin"], Silence.necessary_lsit);
        Assert.Equal(0, Silence.GetDownLoadFileSize("other.bin"));
    }

    /// <summary>
    /// 1536 bytes are 1.5 KiB and round up to the even 2, while 2560 bytes are 2.5 KiB and round
    /// down to 2, so a listing of 3 is a size mismatch.
    /// </summary>
    [Theory]
    [InlineData(1536, 2, true)]
    [InlineData(2560, 3, false)]
    public void The_size_in_KiB_rounds_halves_to_even(int bytes, int listedKiB, bool accepted)
    {
        var content = _world.Serve("f.bin", bytes);
        Silence.AddDownLoadFile(_world.Url("f.bin"), "f.bin", listedKiB, DownloadWorld.Md5(content), false);
        Silence.is_can_down_load = true;
        // A refused file stays pending, so waiting only for an empty queue would run into the
        // time-out; the log line ends the wait in that case.
        Assert.True(_world.Player.RunUntilReal(() => Silence.GetDownLoadCount() == 0 || UpdateLogHas("[error][size]download file = f.bin,time = ")));
        Assert.Equal(accepted, Silence.GetDownLoadCount() == 0);
    }

    [Fact]
    public void A_short_file_is_logged_and_the_next_transfer_asks_for_the_remaining_bytes()
    {
        var whole = _world.AddPending("f.bin", 10 * 1024);
        // The server answers from the stale folder while the fault is set, so the first transfer
        // ends 1 KiB short of the listed 10.
        var stale = _world.Serve("../stale/f.bin", 9 * 1024);
        _world.Server.Faults.StaleFolder = _world.Cdn + "../stale";
        Silence.is_can_down_load = true;
        Assert.True(_world.Player.RunUntilReal(() => _world.Requests("f.bin").Count >= 2));
        _world.Server.Faults.Clear();
        _world.RunUntilIdle();

        Assert.True(UpdateLogHas("[error][size]download file = f.bin,time = "));
        // Only the first two requests are fixed. The kept 9216 bytes are stale, so joining them to
        // the true last 1024 fails the checksum, and more requests follow until the file is whole.
        Assert.Equal(["bytes=0-", "bytes=9216-"], _world.Requests("f.bin").Take(2).Select(r => r.Range));
        AssertDownloaded("f.bin", whole);
        Assert.NotEqual(stale, whole);
    }

    [Fact]
    public void A_complete_file_with_the_wrong_checksum_is_deleted_and_fetched_again_from_byte_0()
    {
        var whole = _world.AddPending("f.bin", 5000);
        // Same length but another seed, so the size check passes and only the checksum can reject
        // it.
        _world.Serve("../stale/f.bin", 5000, seed: 99);
        _world.Server.Faults.StaleFolder = _world.Cdn + "../stale";
        Silence.is_can_down_load = true;
        Assert.True(_world.Player.RunUntilReal(() => UpdateLogHas("[error][md5]download file = f.bin,time = ")));
        Assert.DoesNotContain("f.bin", Silence.local_file_map.Keys);
        _world.Server.Faults.Clear();
        _world.RunUntilIdle();

        AssertDownloaded("f.bin", whole);
        // Had the bad file been kept, the next request would have started at byte 5000.
        Assert.All(_world.Requests("f.bin"), r => Assert.Equal("bytes=0-", r.Range));
        Assert.True(_world.Requests("f.bin").Count >= 2);
    }

    /// <summary>
    /// Each row gives the state of the local file and the exact requests it leads to. At equal
    /// length the 416 prompts a checksum test: a match finishes the file, a mismatch deletes it and
    /// starts over. A longer file goes before any request is sent.
    /// </summary>
    public static TheoryData<string, string> FilesOnDisk => new()
    {
        { "complete", "bytes=20000- 416" },
        { "same size, other bytes", "bytes=20000- 416,bytes=0- 206" },
        { "longer than listed", "bytes=0- 206" },
    };

    [Theory]
    [MemberData(nameof(FilesOnDisk))]
    public void A_local_file_as_long_or_longer_is_finished_when_it_matches_else_fetched_from_byte_0(string onDisk, string requests)
    {
        var whole = _world.AddPending("f.bin", 20_000);
        var local = _world.DataPath + "f.bin";
        // Zeros in both cases; 30,000 bytes are 29 KiB against a listed 20.
        byte[] other = new byte[onDisk == "longer than listed" ? 30_000 : 20_000];
        DownloadWorld.Write(local, onDisk == "complete" ? whole : other);
        Silence.is_can_down_load = true;
        _world.RunUntilIdle();

        Assert.Equal(requests, string.Join(",", _world.Requests("f.bin").Select(r => $"{r.Range} {r.Status}")));
        AssertDownloaded("f.bin", whole);
        Assert.Equal(Silence.update_size, Silence.have_update_size);
    }

    /// <summary>
    /// The names cover a leading parent step, an absolute path, a parent step hidden behind a
    /// folder, and backslashes used as separators.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/tmp/velstra-outside.bin")]
    [InlineData("a/../../outside.bin")]
    [InlineData("a\\..\\outside.bin")]
    [InlineData("")]
    public void A_name_that_would_leave_the_data_path_is_refused_and_dropped(string name)
    {
        using var log = new LogCapture();
        _world.Serve("outside.bin", 100);
        Silence.AddDownLoadFile(_world.Url("outside.bin"), name, 1, "m", true);
        Assert.Equal(0, Silence.GetDownLoadCount());
        Assert.Empty(Silence.necessary_lsit);

        // Scripts may fill the pending map directly: the name is refused when it comes to its start.
        Silence.silence_data_list[name] = new SilenceData(_world.Url("outside.bin"), name, 1, "m");
        Silence.is_can_down_load = true;
        _world.Player.RunFrames(3);

        Assert.Equal(0, Silence.GetDownLoadCount());
        // One line for the refusal on adding and one for the refusal at the start. Three frames
        // ran, so a name that was not dropped would have been logged more often.
        Assert.Equal(2, _world.UpdateLog.Count(l => l.StartsWith("[error][path]download file = " + name + ",time = ")));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("refused")));
        Assert.Empty(_world.Server.AccessLog);
        Assert.False(File.Exists(_world.DataPath + "../outside.bin"));
        Assert.False(File.Exists("/tmp/velstra-outside.bin"));
    }

    [Fact]
    public void A_file_below_a_linked_folder_leading_out_of_the_data_path_is_refused_and_nothing_is_written_there()
    {
        using var log = new LogCapture();
        var outside = _world.Cdn + "../outside/";
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(_world.DataPath);
        // The name holds no parent step and looks harmless as text; only following the link on
        // disk shows that it leads outside.
        Directory.CreateSymbolicLink(_world.DataPath + "asset", outside);
        _world.AddPending("asset/ui.rbnd", 100);
        var fine = _world.AddPending("lua/lua.luac", 100);
        Silence.is_can_down_load = true;

        _world.RunUntilIdle();

        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        Assert.Empty(_world.Requests("asset/ui.rbnd"));
        Assert.Single(log.Errors, e => e.Contains("asset/ui.rbnd") && e.Contains("symbolic link"));
        // The refused file must not block the queue: the next one still arrives.
        Assert.Equal(fine, File.ReadAllBytes(_world.DataPath + "lua/lua.luac"));
    }

    [Fact]
    public void The_last_file_calls_back_with_0_writes_the_map_and_then_the_version_file_once()
    {
        using var lua = new LuaState();
        lua.Start();
        Assert.True(lua.DoString("calls = {} function done(path, left) calls[#calls + 1] = path .. '=' .. left end starts = {} function started(path, size) starts[#starts + 1] = path .. ':' .. size end"));
        Silence.SetLuaCallBack(lua.GetFunction("done"));
        Silence.start_download_callback = lua.GetFunction("started");
        var a = _world.AddPending("dir/a.bin", 2048);
        var b = _world.AddPending("b.bin", 4096);
        Silence.SetVersion(3, 7);
        // The version file is written only after this flag is set and the pending files are done.
        Silence.is_update_ness_finish = true;
        Silence.is_can_down_load = true;
        var map = _world.DataPath + AppConst.UpdatefilelistName;
        var version = _world.DataPath + AppConst.VersionFileName;

        _world.RunUntilIdle();
        // The second value is the number of files still pending after this one, so the last file
        // reports 0.
        Assert.Equal(["dir/a.bin=1", "b.bin=0"], Calls(lua, "calls"));
        Assert.Equal(["dir/a.bin:2", "b.bin:4"], Calls(lua, "starts"));
        // Writes are queued to a background writer; reading without waiting for it could find no
        // file or an old one.
        Assert.True(BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(["b.bin", "dir/a.bin"], FileList.ReadFile(map).Keys.Order());
        _world.Player.RunFrame();
        Assert.True(BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal((3, 7), (VersionFile.Read(version).version_big, VersionFile.Read(version).version_small));
        // Deleting the file reveals a second write: it would reappear during the next frames.
        File.Delete(version);
        _world.Player.RunFrames(3);
        Assert.True(BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));
        Assert.False(File.Exists(version));
        AssertDownloaded("dir/a.bin", a);
        AssertDownloaded("b.bin", b);
    }

    [Fact]
    public void Jump_levels_leave_the_file_in_transfer_alone_and_remove_one_request_at_a_time()
    {
        // At this rate 60,000 bytes take about 3 seconds, so slow.bin is still in transfer during
        // all the checks below.
        _world.Server.Faults.BytesPerSecond = 20_000;
        _world.AddPending("slow.bin", 60_000);
        _world.AddPending("other.bin", 1000);
        Silence.is_can_down_load = true;
        _world.Player.RunFrame();
        Assert.Equal("slow.bin", Silence.cur_silenceData?.abName);
        Assert.True(Silence.IsInDownLoadList("slow.bin"));

        Silence.AddJumpList("slow.bin", 0);
        Silence.AddJumpList("other.bin", 2);
        // A repeated request is stored twice, which is why one removal below still leaves an
        // entry.
        Silence.AddJumpList("other.bin", 2);
        Assert.Empty(Silence.jump_list[0]);

        // AddJumpList refuses a file in transfer, so the entry is put in by hand to test that
        // RemoveJumpList leaves it alone too.
        Silence.jump_list[0].Add("slow.bin");
        Silence.RemoveJumpList("slow.bin", 0);
        Assert.Equal(["slow.bin"], Silence.jump_list[0]);

        Silence.RemoveJumpList("other.bin", 2);
        Assert.Equal(["other.bin"], Silence.jump_list[2]);
        // A level with no list must be tolerated rather than throw.
        Silence.RemoveJumpList("other.bin", 7);
        Silence.RemoveJumpList("other.bin", 2);
        Assert.Empty(Silence.jump_list[2]);
    }

    [Fact]
    public void A_transfer_past_the_allowed_time_lets_another_start_and_its_finish_credits_only_itself()
    {
        // Large steps let the player's clock pass the allowed time while the real transfer, about
        // 60,000 / 50,000 = 1.2 seconds, is still running.
        _world.Player.step = 1;
        _world.Server.Faults.BytesPerSecond = 50_000;
        _world.AddPending("slow.bin", 60_000);
        _world.AddPending("next.bin", 30_000);
        Silence.is_can_down_load = true;
        _world.Player.RunFrame();
        Silence.AddJumpList("next.bin", 0);
        Assert.True(_world.Player.RunUntilReal(() => !Silence.IsInDownLoadList("slow.bin")));

        Assert.True(Silence.IsInDownLoadList("next.bin"));
        // Only slow.bin counts here, as 59 KiB, although next.bin has started meanwhile; crediting
        // the current file instead would add the wrong size.
        Assert.Equal(DownloadWorld.KiB(60_000), Silence.have_update_size);
        var load = _world.LoadLog;
        // Proves the overlap: next.bin was started before slow.bin succeeded.
        Assert.True(load.ToList().FindIndex(l => l.StartsWith("[download][start] download file = next.bin,"))
            < load.ToList().FindIndex(l => l.StartsWith("[download][success] file = slow.bin,")));
        _world.RunUntilIdle();
        Assert.Equal(Silence.update_size, Silence.have_update_size);
    }

    [Fact]
    public void Several_starts_a_frame_keep_that_many_in_flight_pass_them_over_and_start_a_bundle_after_its_dependencies()
    {
        _world.SetManifest(new() { ["bundle.rbnd"] = ["a.rbnd", "b.rbnd"] });
        _world.Server.Faults.BytesPerSecond = 400_000;
        var files = new[] { "bundle.rbnd", "a.rbnd", "b.rbnd", "c.bin", "d.bin", "e.bin", "f.bin" }
            .ToDictionary(name => name, name => _world.AddPending(name, 20_000));
        Silence.StartsPerFrame = 3;
        Silence.is_can_down_load = true;

        int mostInFlight = 0;
        Assert.True(_world.Player.RunUntilReal(() =>
        {
            // Sampled each time the condition is polled, since the peak cannot be read afterwards.
            // The later check for exactly 3 shows that the limit is reached as well as kept.
            mostInFlight = Math.Max(mostInFlight, Silence.silence_data_list.Values.Count(d => d.state == SilenceState.Downloading));
            return Silence.GetDownLoadCount() == 0;
        }, 20));

        Assert.Equal(3, mostInFlight);
        // The bundle was added first but is passed over until a and b have succeeded, so c.bin
        // takes the third place.
        Assert.Equal(["a.rbnd", "b.rbnd", "c.bin"], Started().Take(3));
        Assert.Equal(files.Count, Started().Count());
        var load = _world.LoadLog.ToList();
        int bundleStart = load.FindIndex(l => l.StartsWith("[download][start] download file = bundle.rbnd,"));
        Assert.All(new[] { "a.rbnd", "b.rbnd" }, dependency =>
            Assert.True(load.FindIndex(l => l.StartsWith($"[download][success] file = {dependency},")) < bundleStart));
        foreach (var (name, content) in files) AssertDownloaded(name, content);
        Assert.Equal(Silence.update_size, Silence.have_update_size);
    }

    [Fact]
    public void The_local_map_is_read_compared_and_checked_against_files_on_disk()
    {
        var onDisk = _world.Serve("../data-copy/disk.bin", 3000);
        DownloadWorld.Write(_world.DataPath + "disk.bin", onDisk);
        FileList.WriteFile(_world.DataPath + AppConst.UpdatefilelistName, new Dictionary<string, FileData>
        {
            ["kept.bin"] = new("kept.bin", "aa", 1, 1),
            ["changed.bin"] = new("changed.bin", "bb", 1, 1),
        });
        Silence.loadLocalFileMap();

        // Checksums are compared without regard to case.
        Assert.True(Silence.CompareFile(new FileData("kept.bin", "AA", 1, 1)));
        // A mismatch also drops the old entry, so changed.bin is missing from the list written
        // below.
        Assert.False(Silence.CompareFile(new FileData("changed.bin", "cc", 1, 1)));
        // Not in the map, but the file on disk has the listed size and checksum, so it is accepted
        // and recorded.
        Assert.True(Silence.CompareFile(new FileData("disk.bin", DownloadWorld.Md5(onDisk), 3, 1)));
        Assert.False(Silence.CompareFile(new FileData("absent.bin", "dd", 1, 1)));
        // Size and checksum are those of a real file, yet a name leading out of the data path is
        // answered with false.
        Assert.False(Silence.CompareFile(new FileData("../data-copy/disk.bin", DownloadWorld.Md5(onDisk), 3, 1)));
        Silence.OutPutLocalFileList();
        Assert.True(BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal(["disk.bin", "kept.bin"], FileList.ReadFile(_world.DataPath + AppConst.UpdatefilelistName).Keys.Order());
    }

    [Fact]
    public void A_failed_write_of_the_map_or_the_version_file_leaves_the_previous_file_whole_and_is_written_once_possible()
    {
        // The write errors come from the background writer's thread, so the capture has to include
        // all threads.
        using var log = new LogCapture(allThreads: true);
        var map = _world.DataPath + AppConst.UpdatefilelistName;
        var version = _world.DataPath + AppConst.VersionFileName;
        FileList.WriteFile(map, new Dictionary<string, FileData> { ["old.bin"] = new("old.bin", "aa", 1, 1) });
        VersionFile.Write(version, 1, 1);
        var before = (File.ReadAllText(map), File.ReadAllText(version));
        // A folder where the temporary copy goes makes the write fail as a full disk or a crash would.
        Directory.CreateDirectory(map + ".tmp");
        Directory.CreateDirectory(version + ".tmp");

        Silence.loadLocalFileMap();
        Silence.AddLoadFileMap(new FileData("new.bin", "bb", 1, 1));
        Silence.CheckOutPut(true);
        Silence.SetVersion(2, 5);
        Silence.is_update_ness_finish = true;
        _world.Player.RunFrame();

        Assert.True(_world.Player.RunUntilReal(() => log.Errors.Count(e => e.StartsWith("[error] cannot write")) == 2));
        // False means that writes are still waiting: a failed write stays queued instead of being
        // given up.
        Assert.False(BackgroundFileWriter.Flush(TimeSpan.FromMilliseconds(100)));
        Assert.Equal(before, (File.ReadAllText(map), File.ReadAllText(version)));

        Directory.Delete(map + ".tmp");
        Directory.Delete(version + ".tmp");
        // Nothing is requested again; removing the obstacles is enough for the waiting writes to
        // succeed.
        Assert.True(BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(["new.bin", "old.bin"], FileList.ReadFile(map).Keys.Order());
        Assert.Equal(5, VersionFile.Read(version).version_small);
        // Still two: the wait added no further message for either file.
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("[error] cannot write")));
    }

    /// <summary>
    /// Joins the Lua array into the global "joined" and splits it again, so entries must not
    /// contain a semicolon.
    /// </summary>
    static List<string> Calls(LuaState lua, string table)
    {
        Assert.True(lua.DoString($"joined = table.concat({table}, ';')"));
        return ((string)lua["joined"]!).Split(';').ToList();
    }
}
