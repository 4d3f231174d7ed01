/*
 * Checks the traffic rates that FrameOverlay shows, first the arithmetic of
 * TrafficCounters.PerSecond and then real bytes over loopback. A test opens a measuring window by
 * showing the overlay with an endless refresh interval, moves a known number of bytes and closes
 * the window by forcing a refresh. The exact length of the window is unknown, so two stopwatches
 * bracket it, and a rate passes if it fits between them. LoopbackPeer plays the game server and
 * DevCdnServer the download server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Velstra.Tests.network;
using Velstra.Tools;

namespace Velstra.Tests.diagnostics;

[Collection(Fixtures.ProcessStateCollection.Name)]
public sealed class TrafficRateTests : IDisposable
{
    readonly NetWorld _world = new();
    readonly LoopbackPeer _peer = new();
    readonly TempFolder _folder = new();
    DevCdnServer? _cdn;

    /// <summary>
    /// The overlay refuses to show unless this is set, and OpenWindow relies on Show succeeding.
    /// </summary>
    public TrafficRateTests() => AppConst.isDebug = true;

    public void Dispose()
    {
        _peer.Dispose();
        _world.Dispose();
        // Dispose cannot await, so it blocks until the server has stopped, and only then is the
        // folder it serves deleted. Without a server the whole chain is skipped.
        _cdn?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Dispose();
    }

    /// <summary>
    /// The second case is 2,048 bytes in half a second, 4,096 a second. In the third the counter
    /// wraps past long.MaxValue: 99 steps to the top, 1 across and 100 beyond make 200. A span of
    /// zero seconds gives 0, not infinity.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0.25, 0.0)]
    [InlineData(1000L, 3048L, 0.5, 4096.0)]
    [InlineData(long.MaxValue - 99, long.MinValue + 100, 1.0, 200.0)]
    [InlineData(0L, 5000L, 0.0, 0.0)]
    public void A_rate_is_the_bytes_between_two_readings_over_their_seconds(long earlier, long later, double seconds, double rate) =>
        Assert.Equal(rate, TrafficCounters.PerSecond(earlier, later, seconds));

    /// <summary>A development CDN on loopback serving "bundle.bin" of <paramref name="length"/> bytes.</summary>
    DevCdnServer ServeBundle(int length)
    {
        _folder.File("bundle.bin", new byte[length]);
        // Kept in the field as well as returned, so that Dispose can stop it.
        return _cdn = DevCdnServer.StartAsync(_folder.Path).GetAwaiter().GetResult();
    }

    /// <summary>A shown overlay whose window stays open until <see cref="CloseWindow"/>.</summary>
    FrameOverlay OpenWindow()
    {
        var overlay = new GameObject("Overlay").AddComponent<FrameOverlay>();
        overlay.refreshSeconds = float.MaxValue;
        Assert.True(overlay.Show());
        return overlay;
    }

    void CloseWindow(FrameOverlay overlay)
    {
        // A zero interval makes the next frame refresh the figures. It stays zero, so a second
        // call measures a new, short window.
        overlay.refreshSeconds = 0f;
        _world.RunFrames(1);
    }

    /// <summary>Asserts that the rate is the bytes over the window, which lasted between the two times.</summary>
    static void AssertRate(long bytes, double rate, TimeSpan inner, TimeSpan outer)
    {
        // A longer time gives a lower rate, so the outer time sets the lower bound. For 1,000
        // bytes, 0.02 s inside and 0.04 s outside allow 25,000 to 50,000.
        Assert.InRange(rate, bytes / outer.TotalSeconds, bytes / inner.TotalSeconds);
    }

    /// <summary>The figure of a rate row, in bytes per second, as the overlay shows it.</summary>
    static double Shown(string text, string label)
    {
        var row = Regex.Match(text, "^" + label + @" +([\d.]+) (KiB|MiB)/s$", RegexOptions.Multiline);
        Assert.True(row.Success, $"no {label} row in:\n{text}");
        // Turns the figure back into bytes: "1.5 KiB/s" gives 1,536. A MiB is 1 << 20 bytes.
        return double.Parse(row.Groups[1].Value, CultureInfo.InvariantCulture) * (row.Groups[2].Value == "KiB" ? 1024 : 1 << 20);
    }

    [Fact]
    public void The_overlay_shows_the_rates_of_the_bytes_the_connection_and_the_downloads_moved()
    {
        var cdn = ServeBundle(300_000);
        var threads = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _peer.Port;
        Assert.True(_world.Lua.DoString("Velstra.LuaHelper.GetNetManager():SendConnect()"));
        var server = _peer.Accept();
        // The connection is up before the window opens, so that the window holds only the bytes
        // the test itself moves.
        _world.WaitForEvents("101");
        var traffic = Facade.Process.Traffic;

        // Outer starts before the window opens and inner after; at the end inner stops first, so
        // the window's true length lies between the two.
        var outer = Stopwatch.StartNew();
        var overlay = OpenWindow();
        var inner = Stopwatch.StartNew();
        // Each frame has a 4-byte length in front: 20,000 + 9,996 + 8 make the 30,004 bytes
        // received.
        server.GetStream().Write([.. LoopbackPeer.Frame(new byte[20_000]), .. LoopbackPeer.Frame(new byte[9_996])]);
        Assert.True(_world.Lua.DoString("""
            local b = Velstra.ByteBuffer.New()
            b:WriteInt(77)
            Velstra.LuaHelper.GetNetManager():SendMessage(b)
            """));
        // With its 4-byte length this is 99,996 bytes, and the script's message adds 4 + 4, which
        // makes 100,004 sent.
        _world.Net.socket!.SessionSend(new byte[99_992]);
        // One copy of the 300,000 bytes is fetched through the thread manager and another by the
        // script below, 600,000 in all.
        threads.AddEvent(new DownLoadThreadevent
        {
            Key = ThreadManager.UpdateDownload,
            httpDownLoad = new HttpDownLoad(new Uri(cdn.BaseUrl, "bundle.bin").ToString(), _folder.Combine("data", "bundle.bin"), 293, 1024, "bundle.bin", 100),
        });
        // A script's own download, run on the main thread.
        Assert.True(_world.Lua.DoString($"""
            local task = Velstra.HttpDownLoad.New('{new Uri(cdn.BaseUrl, "bundle.bin")}', '{_folder.Combine("data", "again.bin")}', 293, 1024, 'again.bin', 100)
            task:DownLoad()
            assert(task.downLoadResult == Velstra.DownLoadEnum.OK)
            """));
        Assert.Equal([0, 0, 0, 77], LoopbackPeer.ReadFrame(server));
        Assert.Equal(99_992, LoopbackPeer.ReadFrame(server).Length);
        // All the bytes must be counted before inner stops, or some could fall into the next
        // window.
        Assert.True(_world.RunUntil(() => traffic.Received == 30_004 && traffic.Sent == 100_004 && traffic.Downloaded == 600_000),
            $"received {traffic.Received}, sent {traffic.Sent}, downloaded {traffic.Downloaded}");
        inner.Stop();
        CloseWindow(overlay);
        outer.Stop();

        AssertRate(30_004, overlay.receivedPerSecond, inner.Elapsed, outer.Elapsed);
        AssertRate(100_004, overlay.sentPerSecond, inner.Elapsed, outer.Elapsed);
        AssertRate(600_000, overlay.downloadedPerSecond, inner.Elapsed, outer.Elapsed);
        // The shown figures are rounded, so each may be off by 1 percent plus 52 bytes per second,
        // a little over half of 0.1 KiB.
        foreach (var (label, rate) in new[] { ("net in", overlay.receivedPerSecond), ("net out", overlay.sentPerSecond), ("download", overlay.downloadedPerSecond) })
            Assert.InRange(Shown(overlay.text, label), rate * 0.99 - 52, rate * 1.01 + 52);

        // The next window saw no traffic.
        CloseWindow(overlay);
        Assert.Equal((0.0, 0.0, 0.0), (overlay.receivedPerSecond, overlay.sentPerSecond, overlay.downloadedPerSecond));
        Assert.Equal(0.0, Shown(overlay.text, "download"));
    }

    [Fact]
    public void After_a_process_reset_the_window_counts_the_new_counters_from_zero()
    {
        // Counted before the window opens. If this 1,048,576 were still subtracted after the
        // reset, the new counter's 1,000 would give a negative rate.
        Facade.Process.Traffic.AddReceived(1 << 20);
        var outer = Stopwatch.StartNew();
        var overlay = OpenWindow();
        var inner = Stopwatch.StartNew();
        Facade.ResetProcess();
        // Read through Facade.Process again, because the reset puts new counters in place.
        Facade.Process.Traffic.AddReceived(1000);
        // Gives inner a length well above zero, so that the upper bound stays meaningful.
        Thread.Sleep(20);
        inner.Stop();
        CloseWindow(overlay);
        outer.Stop();
        AssertRate(1000, overlay.receivedPerSecond, inner.Elapsed, outer.Elapsed);
    }
}
