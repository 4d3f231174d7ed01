/*
 * Puts 500 files of mixed size through four servers that each fail in their own way and checks
 * that every file, the local map, the size counters and the version file come out right. The
 * set-up spreads the files over the servers, adds dependencies, one stale answer and local
 * leftovers, and only then switches the downloader on. The polling condition also steers the
 * faults while it waits for the queue to empty. The last checks read the logs to prove that the
 * faults really occurred.
 */
using Engine;
using System.Diagnostics;
using Velstra.Tests.Fixtures;
using Velstra.Tools;

namespace Velstra.Tests.download;

[Collection(ProcessStateCollection.Name)]
public sealed class SilentDownloadSoakTests : IDisposable
{
    const int FileCount = 500;
    readonly DownloadWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The first roll picks the class, the second the size, with upper bounds exclusive: 80 in 100
    /// files stay below 8,000 bytes, 15 lie from 8,000 to 39,999 and 5 from 40,000 to 199,999. A
    /// roll of 85 gives the middle class.
    /// </summary>
    static int MixedSize(System.Random random) => random.Next(100) switch
    {
        < 80 => random.Next(1, 8_000),
        < 95 => random.Next(8_000, 40_000),
        _ => random.Next(40_000, 200_000),
    };

    [Fact]
    public void Five_hundred_files_through_failing_truncating_range_ignoring_and_stalling_servers_all_arrive_intact()
    {
        var silence = _world.Silence;
        var failing = _world.Server;
        var truncating = _world.StartServer(seed: 2);
        var ignoringRanges = _world.StartServer(seed: 3);
        var stalling = _world.StartServer(seed: 4);
        DevCdnServer[] servers = [failing, truncating, ignoringRanges, stalling];
        // A fifth of the requests fail on all four servers; the lines below add the faults that
        // belong to one server.
        foreach (var server in servers) server.Faults.ErrorRate = 0.2;
        truncating.Faults.TruncateAfterBytes = 32_000;
        ignoringRanges.Faults.IgnoreRanges = true;

        var random = new System.Random(11);
        var files = new Dictionary<string, byte[]>();
        var dependencies = new Dictionary<string, string[]>();
        for (int i = 0; i < FileCount; i++)
        {
            var name = $"soak/{i % 7}/file{i}.bin";
            var server = servers[i % servers.Length];
            files[name] = _world.AddPending(name, MixedSize(random), necessary: i % 10 == 3, server);
            // Every tenth file depends on the next two, whose folders follow the same modulo 7:
            // file10 needs soak/4/file11.bin and soak/5/file12.bin.
            if (i % 10 == 0 && i + 2 < FileCount) dependencies[name] = [$"soak/{(i + 1) % 7}/file{i + 1}.bin", $"soak/{(i + 2) % 7}/file{i + 2}.bin"];
        }
        _world.SetManifest(dependencies);

        // One file the failing server serves stale (same length, other bytes) once.
        const string stale = "soak/1/file8.bin";
        // File 8 lies in folder 1 (8 % 7) and belongs to the failing server (8 % 4 = 0); changing
        // the name rule or the server order breaks this choice. Equal length leaves only the
        // checksum to tell the copies apart.
        _world.Serve("../stale/" + stale, files[stale].Length, seed: 5);
        failing.Faults.StaleFolder = _world.Cdn + "../stale";
        failing.Faults.StaleFiles = new HashSet<string> { stale };
        silence.AddJumpList(stale, 0);
        // Local leftovers: stale partial bytes, a file longer than listed, a complete file nobody recorded.
        for (int i = 20; i < 25; i++)
        {
            var name = $"soak/{i % 7}/file{i}.bin";
            // Half the length in zero bytes looks like an interrupted transfer, but its content
            // does not belong to the file.
            DownloadWorld.Write(_world.DataPath + name, new byte[files[name].Length / 2]);
        }
        DownloadWorld.Write(_world.DataPath + "soak/2/file30.bin", new byte[files["soak/2/file30.bin"].Length + 5_000]);
        DownloadWorld.Write(_world.DataPath + "soak/3/file31.bin", files["soak/3/file31.bin"]);

        silence.SetVersion(4, 2);
        silence.is_update_ness_finish = true;
        silence.is_can_down_necessary = true;
        silence.is_can_down_load = true;
        var clock = Stopwatch.StartNew();
        bool done = _world.Player.RunUntilReal(() =>
        {
            var seconds = clock.Elapsed.TotalSeconds;
            // Bodies that stall past the read time-out now and then.
            stalling.Faults.BytesPerSecond = seconds % 4 < 1 ? 1 : 0;
            // The stale copy is withdrawn once the access log shows it was served, so that a later
            // attempt can get the right bytes.
            if (failing.Faults.StaleFolder != null && failing.AccessLog.Any(e => e.Fault.Contains("stale"))) failing.Faults.StaleFolder = null;
            return silence.GetDownLoadCount() == 0;
        }, timeoutSeconds: 45);
        Assert.True(done, $"{silence.GetDownLoadCount()} files still pending");

        foreach (var (name, content) in files)
            Assert.True(DownloadWorld.Md5(content) == Util.md5file(_world.DataPath + name), name + " differs");
        var map = _world.DataPath + AppConst.UpdatefilelistName;
        // The map is written in the background; without the flush the read below could see an
        // older one.
        Assert.True(BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));
        var written = FileList.ReadFile(map);
        Assert.Equal(files.Keys.Order(), written.Keys.Order());
        Assert.All(written.Values, entry => Assert.Equal(DownloadWorld.Md5(files[entry._abName]), entry._md5));
        Assert.Equal(files.Keys.Order(), silence.local_file_map.Keys.Order());
        Assert.Equal(silence.update_size, silence.have_update_size);

        var version = _world.DataPath + AppConst.VersionFileName;
        _world.Player.RunFrame();
        Assert.True(BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal((4, 2), (VersionFile.Read(version).version_big, VersionFile.Read(version).version_small));
        // Deleting the file and running five more frames shows that the version is written once
        // and not again on each idle frame.
        File.Delete(version);
        _world.Player.RunFrames(5);
        Assert.True(BackgroundFileWriter.Flush(TimeSpan.FromSeconds(10)));
        Assert.False(File.Exists(version));

        var log = _world.UpdateLog;
        Assert.Contains(log, l => l.StartsWith("[error][md5]download file = " + stale + ","));
        Assert.Contains(log, l => l.StartsWith("[error][Fail]download file = "));
        Assert.Contains(log, l => l.Contains("within 800 ms"));
        var faults = servers.SelectMany(s => s.AccessLog).Select(e => e.Fault).ToList();
        // Guards the test itself: had a fault never struck, the files would arrive intact without
        // proving anything. Stalling is covered by the 800 ms line above.
        Assert.All(new[] { "error", "truncated", "ranges-ignored", "stale" }, kind => Assert.Contains(faults, f => f.Contains(kind)));
    }
}
