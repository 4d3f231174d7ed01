/*
 * Checks a single HttpDownLoad against a real loopback server, without managers or frames:
 * DownLoad blocks, and the result, status code, error text and bytes on disk are then compared.
 * xUnit builds a new instance for each case, so every case has its own folder and server and may
 * set server faults freely. A file already at the local path decides which byte range is asked
 * for, so several tests put one there first.
 */
using Velstra.Tests.Fixtures;
using Velstra.Tools;

namespace Velstra.Tests.download;

public sealed class HttpDownLoadTests : IAsyncLifetime
{
    readonly TempFolder _folder = new();
    DevCdnServer _server = null!;
    readonly byte[] _content = new byte[40_000];

    public async Task InitializeAsync()
    {
        new Random(7).NextBytes(_content);
        Directory.CreateDirectory(_folder.Combine("cdn"));
        File.WriteAllBytes(_folder.Combine("cdn", "file.bin"), _content);
        _server = await DevCdnServer.StartAsync(_folder.Combine("cdn"));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    string Local => _folder.Combine("data", "sub", "file.bin");

    /// <summary>
    /// The content is 40,000 / 1024 = 39.06 KiB, so 39 is its listed size.
    /// </summary>
    HttpDownLoad Task(string name = "file.bin") => new(new Uri(_server.BaseUrl, name).ToString(), Local, 39, 1024, name, 100);

    /// <summary>
    /// The rows fit a limit of twice size / speed, but never below the given time-out: 102,400 /
    /// 1024 = 100 gives 200. The speed is raised to its floor first: 20,480 at speed 10 counts as
    /// 256, so 80 doubles to 160.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 10, 256, 20)]
    [InlineData(0, 1024, 100, 1024, 100)]
    [InlineData(51_200, 1024, 100, 1024, 100)]
    [InlineData(102_400, 1024, 100, 1024, 200)]
    [InlineData(20_480, 256, 100, 256, 160)]
    [InlineData(20_480, 10, 100, 256, 160)]
    public void Speed_and_time_limit_have_floors_and_the_limit_grows_with_the_size(int size, int speed, int timeOut, int wantSpeed, int wantTimeOut)
    {
        var task = new HttpDownLoad("http://127.0.0.1/x", "/tmp/x", size, speed, "x", timeOut);
        Assert.Equal((wantSpeed, wantTimeOut), (task.speed, task.timeOut));
        Assert.Equal(DownLoadEnum.UnKown, task.downLoadResult);
        // An assigned result does not stick; before a transfer the property still reads UnKown.
        task.downLoadResult = DownLoadEnum.OK;
        Assert.Equal(DownLoadEnum.UnKown, task.downLoadResult);
    }

    [Theory]
    [InlineData(0, 8_196)]
    [InlineData(1024, 8_196)]
    [InlineData(1025, 16_384)]
    [InlineData(2048, 16_384)]
    [InlineData(2049, 65_536)]
    [InlineData(4096, 65_536)]
    [InlineData(4097, 131_072)]
    public void Read_buffer_grows_with_the_expected_size(int sizeKiB, int bytes) =>
        Assert.Equal(bytes, HttpDownLoad.BufferSize(sizeKiB));

    [Fact]
    public void A_new_file_asks_from_byte_0_and_a_partial_one_from_its_length()
    {
        var fresh = Task();
        fresh.DownLoad();
        Assert.Equal((DownLoadEnum.OK, 206), (fresh.downLoadResult, fresh.statusCode));
        Assert.Equal(_content, File.ReadAllBytes(Local));

        // The true first 1000 bytes are left in place, so appending from offset 1000 restores the
        // whole file.
        File.WriteAllBytes(Local, _content[..1000]);
        var resumed = Task();
        resumed.DownLoad();
        Assert.Equal(DownLoadEnum.OK, resumed.downLoadResult);
        Assert.Equal(_content, File.ReadAllBytes(Local));
        // the server logs a request after its last byte went out, so possibly after the client has it all
        Assert.True(Deadline.WaitUntil(() => _server.AccessLog.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(["bytes=0-", "bytes=1000-"], _server.AccessLog.Select(e => e.Range));
    }

    [Fact]
    public void A_complete_file_is_refused_with_416_and_fails_with_the_servers_message()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Local)!);
        File.WriteAllBytes(Local, _content);
        // A full file makes the request start at byte 40,000, past the last one, hence 416. The
        // task reports Fail and leaves the file alone; judging whether it is complete is up to the
        // caller.
        var task = Task();
        task.DownLoad();
        Assert.Equal((DownLoadEnum.Fail, 416), (task.downLoadResult, task.statusCode));
        Assert.Contains("416", task.errorStr);
        Assert.Equal(_content, File.ReadAllBytes(Local));
    }

    [Fact]
    public void A_server_ignoring_the_range_rewrites_the_file_from_its_start()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Local)!);
        // Zeros make a wrong append visible: adding the 200 body after them would give 41,000
        // bytes with a blank start.
        File.WriteAllBytes(Local, new byte[1000]);
        _server.Faults.IgnoreRanges = true;
        var task = Task();
        task.DownLoad();
        Assert.Equal((DownLoadEnum.OK, 200), (task.downLoadResult, task.statusCode));
        Assert.Equal(_content, File.ReadAllBytes(Local));
    }

    [Fact]
    public async Task Missing_file_and_unreachable_host_fail_with_a_message()
    {
        var missing = Task("nothing.bin");
        missing.DownLoad();
        Assert.Equal((DownLoadEnum.Fail, 404), (missing.downLoadResult, missing.statusCode));
        Assert.Contains("404", missing.errorStr);

        // The port is read while the server still runs; once it is closed no response arrives, so
        // the status code stays 0.
        var port = _server.BaseUrl.Port;
        await _server.DisposeAsync();
        var refused = new HttpDownLoad($"http://127.0.0.1:{port}/file.bin", Local, 39, 1024, "file.bin", 100);
        refused.DownLoad();
        Assert.Equal((DownLoadEnum.Fail, 0), (refused.downLoadResult, refused.statusCode));
        Assert.NotEmpty(refused.errorStr);
    }

    [Fact]
    public void A_body_that_stalls_past_the_read_time_out_fails_and_keeps_its_bytes()
    {
        _server.Faults.BytesPerSecond = 1;
        var task = Task();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        task.DownLoad();
        Assert.Equal(DownLoadEnum.Fail, task.downLoadResult);
        Assert.Contains("800 ms", task.errorStr);
        // The lower bound leaves some timer slack under 800 ms; the upper one lies far below the
        // limit of 100, so the read time-out must have ended it.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.7, 5);
        Assert.Equal(_content[..(int)new FileInfo(Local).Length], File.ReadAllBytes(Local));
    }

    [Fact]
    public void A_body_outliving_the_time_limit_times_out_with_the_bytes_so_far()
    {
        _server.Faults.BytesPerSecond = 20_000;
        var task = Task();
        // Set after construction, because the constructor raises small limits. The body needs
        // about 40,000 / 20,000 = 2 seconds, so a limit of 1 cuts it partway.
        task.timeOut = 1;
        task.DownLoad();
        Assert.Equal(DownLoadEnum.TimeOut, task.downLoadResult);
        var length = (int)new FileInfo(Local).Length;
        Assert.InRange(length, 1, _content.Length - 1);
        Assert.Equal(_content[..length], File.ReadAllBytes(Local));
    }

    [Fact]
    public void An_endless_body_stops_at_the_listed_size_and_the_request_asks_for_no_compression()
    {
        using var endless = new HostileHttpServer();
        var task = new HttpDownLoad(endless.Url("file.bin"), Local, 1, 1024, "file.bin", 100);
        task.DownLoad();

        Assert.Equal(DownLoadEnum.Fail, task.downLoadResult);
        Assert.True(task.BodyTooLong);
        // Listed sizes are rounded to whole KiB, so a real file can be up to half a KiB longer
        // than listed; the body is cut at 1536 bytes.
        Assert.Equal(1024 + 512, new FileInfo(Local).Length);
        Assert.Contains("Accept-Encoding: identity\r\n", endless.LastRequest);
    }
}
