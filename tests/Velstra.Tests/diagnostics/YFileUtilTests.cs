/*
 * Covers YFileUtil: its four text logs, the download log held in memory, and its folder and file
 * helpers. It is static and takes its settings from the configuration when Init is called, so a
 * test first puts a ConfiguredDesktop in place, then calls Init, then writes. LogCapture is
 * usually opened after Init, so that it sees only the echoes of the writes under test.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.diagnostics;

[Collection(ProcessStateCollection.Name)]
public sealed class YFileUtilTests
{
    static readonly string[] LogNames = ["net_log.txt", "load_log.txt", "update_log.txt", "debug_log.txt"];

    [Fact]
    public void With_file_logging_off_writes_create_nothing_and_print_nothing()
    {
        // Protocol 5 is listed here, yet IsCanWriteProtoID must refuse it, because writeLog being
        // off overrides the list.
        using var app = new ConfiguredDesktop(new JsonAppConfig { writeLog = false, debugProto = { 5 } });
        using var log = new LogCapture();
        YFileUtil.Init();
        YFileUtil.WriteNetLog("x");
        YFileUtil.WriteLog(app.Folder.Combine("direct.txt"), "x");
        Assert.False(Directory.Exists(app.LogFolder));
        Assert.False(File.Exists(app.Folder.Combine("direct.txt")));
        Assert.False(YFileUtil.IsCanWriteProtoID(5));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Without_a_configuration_logging_stays_off()
    {
        // With no configuration at all Init must not throw, and file logging and the download log
        // both stay off.
        using var app = new ConfiguredDesktop(config: null);
        YFileUtil.Init();
        YFileUtil.WriteDebugLog("x");
        Assert.False(YFileUtil.m_writelog);
        Assert.Equal("", YFileUtil.GetDownLoadLog());
    }

    [Fact]
    public void Init_starts_four_empty_logs_and_says_where()
    {
        using var app = new ConfiguredDesktop(new JsonAppConfig { writeLog = true });
        Directory.CreateDirectory(app.LogFolder);
        // Left in place to show that Init empties an existing log and does not append to it.
        File.WriteAllText(app.LogFolder + "load_log.txt", "left from the last run\n");
        // Opened before Init here, since the line that Init itself logs is what is checked.
        using var log = new LogCapture();

        YFileUtil.Init();

        foreach (var name in LogNames) Assert.Equal("", File.ReadAllText(app.LogFolder + name));
        Assert.Equal(app.LogFolder + "net_log.txt", YFileUtil.netLogFilePath);
        Assert.Equal(["###CreateDirectory###" + app.LogFolder + " directory is Exists True"], log.Lines);
    }

    [Fact]
    public void Each_write_appends_the_text_and_a_line_break_and_echoes_it_with_the_file_name()
    {
        using var app = new ConfiguredDesktop(new JsonAppConfig { writeLog = true });
        YFileUtil.Init();
        using var log = new LogCapture();

        YFileUtil.WriteLoadLog("a");
        YFileUtil.WriteLoadLog("b");
        YFileUtil.WriteUpdateLog("u");

        // The line break is a bare "\n" on every platform, in the file as well as in the echo.
        Assert.Equal("a\nb\n", File.ReadAllText(YFileUtil.loadLogFilePath));
        Assert.Equal("u\n", File.ReadAllText(YFileUtil.updateLogFilePath));
        Assert.Equal(["[load_log.txt]a\n", "[load_log.txt]b\n", "[update_log.txt]u\n"], log.Lines);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_fails_no_writer_and_the_line_is_still_echoed()
    {
        using var app = new ConfiguredDesktop(new JsonAppConfig { writeLog = true });
        YFileUtil.Init();
        // A folder under the log's name makes opening it for writing fail whatever the user's
        // rights. The file has to go first, since a folder cannot take the place of an existing
        // file.
        File.Delete(YFileUtil.netLogFilePath);
        Directory.CreateDirectory(YFileUtil.netLogFilePath);
        using var log = new LogCapture();

        YFileUtil.WriteNetLog("kept");

        Assert.Equal(["[net_log.txt]kept\n"], log.Lines);
    }

    /// <summary>
    /// An empty list admits no protocol; it does not mean that all are admitted.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 7, false)]
    [InlineData(new[] { 7, 9 }, 7, true)]
    [InlineData(new[] { 7, 9 }, 8, false)]
    public void Only_listed_protocols_reach_the_network_log(int[] listed, int proto, bool admitted)
    {
        using var app = new ConfiguredDesktop(new JsonAppConfig { writeLog = true, debugProto = listed.ToList() });
        YFileUtil.Init();
        Assert.Equal(admitted, YFileUtil.IsCanWriteProtoID(proto));
    }

    [Fact]
    public void Lines_appended_from_many_threads_stay_whole()
    {
        using var app = new ConfiguredDesktop(new JsonAppConfig { writeLog = true });
        YFileUtil.Init();
        const int threads = 8, linesPerThread = 200;
        // A text is one letter repeated 4,000 times, so a line torn or mixed between threads
        // equals none of them, and a lost one breaks the count of 8 × 200 = 1,600.
        var expected = Enumerable.Range(0, threads).Select(t => new string((char)('a' + t), 4_000)).ToArray();

        var workers = expected.Select(text => new Thread(() =>
        {
            for (int i = 0; i < linesPerThread; i++) YFileUtil.WriteNetLog(text);
        })).ToList();
        var console = Console.Out;
        // The echoes would put 6.4 million characters on the console. The writer is process-wide,
        // so it is put back even when a check fails.
        Console.SetOut(TextWriter.Null);
        try
        {
            workers.ForEach(w => w.Start());
            // The time limit turns a deadlock among the writers into a failed test where a plain
            // Join would hang.
            workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        }
        finally { Console.SetOut(console); }

        var lines = File.ReadAllLines(YFileUtil.netLogFilePath);
        Assert.Equal(threads * linesPerThread, lines.Length);
        Assert.All(lines, line => Assert.Contains(line, expected));
    }

    [Fact]
    public void The_download_log_is_kept_only_when_switched_on()
    {
        // A block of its own, so that the first configuration is gone before the second is set up;
        // both act on the whole process.
        using (var off = new ConfiguredDesktop(new JsonAppConfig { downloadLog = false }))
        {
            YFileUtil.Init();
            YFileUtil.AddDownLoadLog("ignored");
            Assert.Equal("", YFileUtil.GetDownLoadLog());
        }
        using var on = new ConfiguredDesktop(new JsonAppConfig { downloadLog = true });
        YFileUtil.Init();
        // The 100 parallel entries and "last" must split into 101 parts: a lost entry would give
        // fewer, a line break at the end one more.
        Parallel.For(0, 100, i => YFileUtil.AddDownLoadLog("line"));
        YFileUtil.AddDownLoadLog("last");
        var text = YFileUtil.GetDownLoadLog();
        Assert.Equal(101, text.Split('\n').Length);
        Assert.EndsWith("\nlast", text);
    }

    [Fact]
    public void The_download_log_is_written_to_the_log_folder_and_uploaded_once_per_run()
    {
        using var app = new ConfiguredDesktop(new JsonAppConfig { downloadLog = true });
        YFileUtil.Init();
        using var log = new LogCapture();
        // With nothing collected no file is written, and not even the log folder is created.
        YFileUtil.WriteDownLoadLog();
        Assert.False(Directory.Exists(app.LogFolder));

        YFileUtil.AddDownLoadLog("GET a");
        YFileUtil.AddDownLoadLog("GET b");
        YFileUtil.WriteDownLoadLog();
        // The second call must do nothing: there is still one file and one upload message.
        YFileUtil.WriteDownLoadLog();

        var file = Assert.Single(Directory.GetFiles(app.LogFolder));
        var name = Path.GetFileName(file);
        Assert.Matches(@"^cdnlog_\d{14}_\d{1,5}\.txt$", name);
        Assert.Equal("GET a\nGET b", File.ReadAllText(file));
        Assert.Equal(["upload cdn log , file name = " + name], log.Lines.Where(l => l.StartsWith("upload cdn log")));
        Assert.False(AliyunOssManager.is_init);
    }

    [Fact]
    public void Folder_helpers_treat_empty_paths_and_empty_subfolders_as_the_scripts_expect()
    {
        using var folder = new TempFolder();
        var root = folder.Combine("root");
        // A missing folder counts as empty, just like an existing one without content. Further
        // down, an empty subfolder is enough to make its parent count as filled.
        Assert.True(YFileUtil.CheckNullFolder(root));
        Assert.False(YFileUtil.FolderExists(""));

        YFileUtil.CreateDirectory(root);
        Assert.True(YFileUtil.CheckNullFolder(root));
        YFileUtil.CreateDir(Path.Combine(root, "empty"));
        Assert.False(YFileUtil.CheckNullFolder(root));

        // Without the recursive flag a folder that has content is refused and stays in place, so
        // the next call still finds it.
        Assert.Throws<IOException>(() => YFileUtil.DeleteDirectory(root));
        YFileUtil.DeleteDirectory(root, recursive: true);
        Assert.False(Directory.Exists(root));
        // The folder is already gone, and deleting it again must not throw.
        YFileUtil.DeleteDirectory(root);

        // The result is the name of the folder that holds the file, not the file's own name or the
        // full path.
        Assert.Equal("b", YFileUtil.GetFolderName("/a/b/c.txt"));
        var file = folder.Combine("f.bin");
        YFileUtil.WriteFile(file, "old content");
        // Two bytes replace eleven. Were the file not cut short, the tail of the old text would
        // remain behind them.
        YFileUtil.WriteFile(file, [1, 2]);
        Assert.Equal([1, 2], File.ReadAllBytes(file));
    }
}
