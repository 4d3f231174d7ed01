/*
 * Follows log lines from LogManager and Debug to their ends: script callbacks, the engine log and
 * the file written by LogHandler. LogHandler queues lines when they are logged and, from the first
 * frame on, has a background thread write them out. LogManager keeps static state, so it is reset
 * before and after each test, and the scene goes before the desktop whose folder holds the file.
 * The memory report of DebugUtil is checked here too.
 */
using System.Text;
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.diagnostics;

[Collection(ProcessStateCollection.Name)]
public sealed class LogCaptureTests : IDisposable
{
    readonly ConfiguredDesktop _desktop = new();
    readonly ShellScene _scene = new();

    public LogCaptureTests()
    {
        LogManager.Reset();
    }

    string OutputPath => Util.DataPath + "log/out_put.txt";

    public void Dispose()
    {
        _scene.Dispose();
        LogManager.Reset();
        _desktop.Dispose();
    }

    string[] OutputLines()
    {
        // A missing file counts as no lines, which lets callers poll before the writer has created
        // it.
        if (!File.Exists(OutputPath)) return [];
        // Sharing for both reading and writing is needed because the capture still holds the file
        // open while a test reads it.
        using var stream = new FileStream(OutputPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    [Fact]
    public void Scripts_log_through_the_switch_and_errors_pass_it()
    {
        var reporter = new GameObject("Reporter");
        reporter.AddComponent<Reporter>();
        reporter.AddComponent<ReporterMessageReceiver>();
        using var engineLog = new LogCapture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.Start();
        // The callback records message and kind. With EnableLog off only the error gets through,
        // as "off:0"; with it on, "plain:3", "warn:2" and "on:0" follow. The Debug line logged
        // after switching off again must not reach the engine log.
        Assert.True(lua.DoString("""
            local LogManager = Velstra.LogManager
            Seen = {}
            LogManager.RegisterLogCallback(function(message, kind) Seen[#Seen + 1] = message .. ':' .. kind end)
            LogManager.Log('hidden'); LogManager.LogWarning('hidden'); LogManager.LogError('off')
            LogManager.EnableLog = true
            LogManager.Log('plain'); LogManager.LogWarning('warn'); LogManager.LogError('on')
            Enabled = LogManager.EnableLog
            LogManager.EnableLog = false
            Engine.Debug.Log('silenced')
            local viewer = Engine.GameObject.Find('Reporter'):GetComponent(Velstra.Reporter)
            viewer:Hide()
            Hidden = not viewer.isShown and not viewer.gameObject:GetComponent(Velstra.ReporterMessageReceiver).enabled
            Velstra.DebugUtil.isDebug = false
            Velstra.DebugUtil.logMen()
            Velstra.DebugUtil.isDebug = true
            """), string.Join("\n", engineLog.Errors));
        Assert.Equal(true, lua["Hidden"]);
        Assert.DoesNotContain(engineLog.Warnings, w => w.StartsWith("==>", StringComparison.Ordinal));
        Object.DestroyImmediate(reporter);

        Assert.Equal(new object?[] { "off:0", "plain:3", "warn:2", "on:0" }, lua.GetTable("Seen")!.ToArray());
        Assert.Equal(true, lua["Enabled"]);
        Assert.DoesNotContain("silenced", engineLog.Lines);
    }

    [Fact]
    public void The_capture_starts_a_fresh_file_and_writes_every_line_in_order_once_started()
    {
        Directory.CreateDirectory(Util.DataPath + "log");
        File.WriteAllText(OutputPath, "left from the last run\n");
        var handler = _scene.GameManagerObject.AddComponent<LogHandler>();
        // Adding the component removes the previous run's file at once, well before anything new
        // is written.
        Assert.False(File.Exists(OutputPath));

        LogManager.EnableLog = true;
        Debug.Log("first");
        var worker = new Thread(() => LogManager.LogWarning("from a worker"));
        worker.Start();
        worker.Join();
        LogManager.LogError("third");
        // No frame has run yet, so the three lines are still only queued.
        Assert.Empty(OutputLines());

        _scene.Player.RunFrame();
        // The file is filled by another thread in its own time, so the test waits for the lines
        // and does not count frames.
        Assert.True(_scene.Player.RunUntilReal(() => OutputLines().Length >= 3));
        Assert.Equal(["first", "from a worker", "third"], OutputLines());
        // OutputLines cannot see the byte order mark because StreamReader strips it, hence the
        // look at the first three raw bytes.
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), File.ReadAllBytes(OutputPath)[..3]);

        var writer = handler.WriterThread!;
        Assert.True(writer.IsBackground);
        Debug.Log("last words");
        // Destroying the handler must write what is still queued and end the thread before it
        // returns, since the checks follow with no wait.
        Object.DestroyImmediate(handler);
        Assert.False(writer.IsAlive);
        Assert.Equal("last words", OutputLines()[^1]);
        Debug.Log("after the end");
        LogManager.LogError("after the end");
        Assert.DoesNotContain("after the end", OutputLines());
    }

    [Fact]
    public void A_full_queue_drops_lines_and_says_how_many()
    {
        _scene.GameManagerObject.AddComponent<LogHandler>();
        LogManager.EnableLog = true;
        // Nothing drains the queue before the first frame, so the last 25 lines find it full. The
        // kept ones fill indexes 0 to MaxQueuedLines - 1, and the note about the loss comes right
        // after them.
        for (int i = 0; i < LogHandler.MaxQueuedLines + 25; i++) LogManager.Log("line " + i);

        _scene.Player.RunFrame();
        Assert.True(_scene.Player.RunUntilReal(() => OutputLines().Length > LogHandler.MaxQueuedLines));
        var lines = OutputLines();
        Assert.Equal("line " + (LogHandler.MaxQueuedLines - 1), lines[LogHandler.MaxQueuedLines - 1]);
        Assert.Equal("[log] 25 lines dropped: the capture queue was full", lines[LogHandler.MaxQueuedLines]);
    }

    /// <summary>
    /// Each part is cut down before the total is formed: 3,670,016 bytes are 3.5 MiB and count as
    /// 3, 1,572,864 are 1.5 and count as 1, so the total is 4, not 5. The 1,048,575 bytes of
    /// managed heap are one short of a MiB and show as 0.
    /// </summary>
    [Theory]
    [InlineData(3_670_016L, "==>使用内存:3.00 M,未使用内存:1.00,总内存是：4.00,托管堆内存0.00 M M,Time = 2.5")]
    [InlineData(0L, "==>使用内存:0.00 M,未使用内存:1.00,总内存是：1.00,托管堆内存0.00 M M,Time = 2.5")]
    public void The_memory_report_truncates_to_whole_megabytes(long used, string expected) =>
        Assert.Equal(expected, DebugUtil.MemoryReport(used, 1_048_575, 1_572_864, 2.5f));

    [Fact]
    public void The_memory_report_follows_its_switch()
    {
        using var log = new LogCapture();
        DebugUtil.isDebug = false;
        DebugUtil.logMen();
        DebugUtil.isDebug = true;
        DebugUtil.logMen();
        // Both calls fall within the capture, so a single match means that the one made with the
        // switch off stayed silent.
        Assert.Single(log.Warnings, w => w.StartsWith("==>使用内存:", StringComparison.Ordinal));
    }
}
