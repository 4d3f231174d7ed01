/*
 * Checks web requests against a loopback HTTP server, local files and entries inside a zip,
 * covering success, limits, errors, timeouts, aborts and custom download handlers. The server is
 * handed in from outside and only the temporary folder belongs to the test. Most tests build a
 * request, pass it to Run, which sends it and polls until it is done, and then read the result
 * from that same object. The nested handlers hook into receiving or completing data to refuse it,
 * hold it up or throw.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using static Engine.Tests.Networking.WebRequestPolling;

namespace Engine.Tests.Networking;

[Collection(WebRequestTestCollection.Name)]
public sealed class WebRequestTests(LoopbackHttpServer server) : IDisposable
{
    readonly TempFolder _folder = new();

    /// <summary>
    /// Makes the package on the first call and returns the same path afterwards. The archive is
    /// closed on return, so the file is complete before a request opens it.
    /// </summary>
    string Apk()
    {
        var path = _folder.Combine("game.apk");
        if (File.Exists(path)) return path;
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // Each entry's stream is closed before the next entry begins, because an archive being
        // created can write only one at a time.
        using (var s = zip.CreateEntry("assets/config/config.json").Open()) s.Write("{\"isUpdate\":true}"u8);
        using (var s = zip.CreateEntry("assets/a b/data.bin").Open()) s.Write(LoopbackHttpServer.Bytes);
        return path;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener closes on return, so nothing is
    /// listening there and a connection is refused.
    /// </summary>
    static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Fact]
    public void Http_text_and_bytes_arrive_with_status_headers_and_full_progress()
    {
        using var text = Run(WebRequest.Get(server.BaseUrl + "/text"));
        Assert.Equal(WebRequestResult.Success, text.result);
        Assert.Null(text.error);
        Assert.Equal(200, text.responseCode);
        Assert.Equal("你好, web", text.downloadHandler!.text);
        // The header is asked for in lower case, so the lookup must not depend on how the server
        // spells it.
        Assert.StartsWith("text/plain", text.GetResponseHeader("content-type"));

        using var bytes = Run(WebRequest.Get(server.BaseUrl + "/bytes"));
        Assert.Equal(LoopbackHttpServer.Bytes, bytes.downloadHandler!.data);
        Assert.Equal(1f, bytes.downloadProgress);
        Assert.Equal(256ul, bytes.downloadedBytes);
    }

    [Theory]
    [InlineData("http")]
    [InlineData("file")]
    public void A_body_past_the_limit_ends_the_request_with_an_error(string source)
    {
        // The file is 4 MiB (4 << 20 bytes) against a limit of 1 MiB (1 << 20 = 1048576), the
        // number the error must quote.
        var url = source == "http" ? server.BaseUrl + "/gzip" : "file://" + _folder.File("big.bin", new byte[4 << 20]);
        var request = WebRequest.Get(url);
        request.MaxBodyBytes = 1 << 20;

        using var done = Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, done.result);
        Assert.Contains("limit of 1048576 bytes", done.error);
        Assert.InRange((long)done.downloadedBytes, 0, 1 << 20);
        // What arrived before the limit is released at once, not when the script gets round to disposing.
        Assert.Empty(done.downloadHandler!.data!);
    }

    [Fact]
    public void A_post_sends_its_body_and_headers()
    {
        using var request = WebRequest.Post(server.BaseUrl + "/echo", "a=1");
        // Headers and body have to be in place before Run sends the request; the server echoes
        // method, header and body in one line.
        request.SetRequestHeader("X-Test", "yes");
        Run(request);
        Assert.Equal("POST yes a=1", request.downloadHandler!.text);
    }

    [Fact]
    public void Files_and_zip_entries_are_read_by_url_and_by_path()
    {
        // The space in the name matters: the file is asked for with a raw space, with the escaped
        // %20 that AbsoluteUri gives, and as a bare path. All three must find it and drop the byte
        // order mark.
        var file = _folder.Combine("my file.txt");
        File.WriteAllText(file, "\uFEFFlocal");
        Assert.Equal("local", Run(WebRequest.Get("file://" + file)).downloadHandler!.text);
        Assert.Equal("local", Run(WebRequest.Get(new Uri(file).AbsoluteUri)).downloadHandler!.text);
        Assert.Equal("local", Run(WebRequest.Get(file)).downloadHandler!.text);

        var config = Run(WebRequest.Get("jar:file://" + Apk() + "!/assets/config/config.json"));
        // There is no HTTP status for a zip entry, so a successful read reports 200.
        Assert.Equal((WebRequestResult.Success, 200L), (config.result, config.responseCode));
        Assert.Equal("{\"isUpdate\":true}", config.downloadHandler!.text);
        // The entry is stored as "a b/data.bin"; the %20 in the URL must be decoded before the
        // lookup.
        Assert.Equal(LoopbackHttpServer.Bytes, Run(WebRequest.Get("jar:file://" + Apk() + "!/assets/a%20b/data.bin")).downloadHandler!.data);
    }

    /// <summary>
    /// The rows are static and can't know the test's server, folder or port, so they hold
    /// placeholders that the test fills in. Code 404 marks a missing file, folder or entry, and 0 a
    /// request that never got that far, such as a malformed URL or a refused connection.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string> Failures => new()
    {
        { "http://{server}/missing", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
        { "http://127.0.0.1:{closed}/x", WebRequestResult.ConnectionError, 0, "connection refused" },
        { "file://{folder}/absent.txt", WebRequestResult.ConnectionError, 404, "File not found: {folder}/absent.txt" },
        { "file://{folder}", WebRequestResult.ConnectionError, 404, "is a folder" },
        { "jar:file://{apk}!/assets/absent.json", WebRequestResult.ConnectionError, 404, "Entry \"assets/absent.json\" not found in {apk}" },
        { "jar:file://{folder}/none.apk!/assets/x", WebRequestResult.ConnectionError, 404, "Package not found: {folder}/none.apk" },
        { "jar:file://{folder}/plain.txt!/assets/x", WebRequestResult.ConnectionError, 0, "is not a zip archive" },
        { "jar:file://{apk}", WebRequestResult.ConnectionError, 0, "Malformed URL" },
        { "ftp://127.0.0.1/x", WebRequestResult.ConnectionError, 0, "Unsupported URL scheme \"ftp\"" },
        { "not a url", WebRequestResult.ConnectionError, 0, "Malformed URL \"not a url\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_with_a_clear_error(string url, WebRequestResult result, long code, string error)
    {
        File.WriteAllText(_folder.Combine("plain.txt"), "not a zip");
        string Fill(string s) => s.Replace("http://{server}", server.BaseUrl).Replace("{closed}", ClosedPort().ToString())
            .Replace("{folder}", _folder.Path).Replace("{apk}", Apk());

        using var request = Run(WebRequest.Get(Fill(url)));
        Assert.Equal((result, code), (request.result, request.responseCode));
        Assert.Contains(Fill(error), request.error);
        Assert.True(request.isDone);
    }

    [Fact]
    public void A_stalled_transfer_times_out_and_an_aborted_one_says_so()
    {
        using var timed = WebRequest.Get(server.BaseUrl + "/stall");
        // The timeout is in seconds, as the message below confirms.
        timed.timeout = 1;
        Run(timed);
        Assert.Equal("Request timeout after 1 s", timed.error);

        using var aborted = WebRequest.Get(server.BaseUrl + "/stall");
        var operation = aborted.SendWebRequest();
        // Aborts before the first poll; the operation must still reach its end, so Finish would
        // fail the test if it hung.
        aborted.Abort();
        Finish(operation, aborted.url);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (aborted.result, aborted.error));
    }

    /// <summary>
    /// Refuses the data only once all of it has arrived, noting the length first to show that the
    /// whole body was there.
    /// </summary>
    sealed class RejectingHandler : DownloadHandler
    {
        public int Length;

        protected override void CompleteContent()
        {
            Length = receivedData.Length;
            Fail("not a bundle");
        }
    }

    [Fact]
    public void A_download_handler_can_refuse_the_data_and_is_released_with_the_request()
    {
        var handler = new RejectingHandler();
        var request = Run(new WebRequest(server.BaseUrl + "/bytes") { downloadHandler = handler });
        Assert.Equal((WebRequestResult.DataProcessingError, "not a bundle", 256), (request.result, request.error, handler.Length));
        // A request can be sent only once, even after it has ended.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        request.Dispose();
        // Disposing the request disposes the handler it was given, and its data is gone with it.
        Assert.Null(handler.data);
    }

    /// <summary>
    /// Holds the receiving thread inside ReceiveData until the test lets it go. The wait is
    /// bounded, so a failing test can't hang it for good. The flag is combined with |=, so one
    /// sighting of a disposed handler isn't overwritten by a later block.
    /// </summary>
    sealed class BlockingHandler : DownloadHandler
    {
        public readonly ManualResetEventSlim Entered = new(), Released = new();
        public bool SawItselfDisposed;

        protected internal override void ReceiveData(ReadOnlySpan<byte> block)
        {
            Entered.Set();
            Released.Wait(TimeSpan.FromSeconds(10));
            SawItselfDisposed |= isDisposed;
            base.ReceiveData(block);
        }
    }

    [Fact]
    public void Disposing_a_running_request_waits_for_the_block_being_received_and_takes_no_more()
    {
        var handler = new BlockingHandler();
        var request = new WebRequest(server.BaseUrl + "/bytes") { downloadHandler = handler };
        request.SendWebRequest();
        // The request isn't polled here, so data has to arrive on a thread other than the test's.
        Assert.True(handler.Entered.Wait(TimeSpan.FromSeconds(10)), "no data arrived");

        // Dispose gets its own thread because it blocks until Released is set, and the test thread
        // has to do that.
        var disposing = new Thread(request.Dispose);
        disposing.Start();
        // Dispose blocks on the block being received; the handler is released only once it does.
        Assert.True(SpinWait.SpinUntil(() => (disposing.ThreadState & ThreadState.WaitSleepJoin) != 0, 10_000), "Dispose did not wait");
        handler.Released.Set();
        Assert.True(disposing.Join(TimeSpan.FromSeconds(10)), "Dispose did not return");

        // Read after Join, when the held block has finished: the handler was still whole while it
        // worked, and was released only afterwards.
        Assert.False(handler.SawItselfDisposed);
        Assert.Null(handler.data);
    }

    /// <summary>
    /// Throws at completion, after the data has arrived, where RejectingHandler reports its refusal
    /// through Fail.
    /// </summary>
    sealed class ThrowingHandler : DownloadHandler
    {
        protected override void CompleteContent() => throw new InvalidOperationException("handler broke");
    }

    [Fact]
    public void A_download_handler_that_throws_ends_its_request_with_a_data_processing_error()
    {
        // The exception must not escape from Run; it becomes the request's result, with its
        // message kept in the error.
        using var request = Run(new WebRequest(server.BaseUrl + "/bytes") { downloadHandler = new ThrowingHandler() });
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("handler broke", request.error);
    }

    /// <summary>
    /// Removes only the folder; the server is shared and isn't this class's to stop.
    /// </summary>
    public void Dispose() => _folder.Dispose();
}
