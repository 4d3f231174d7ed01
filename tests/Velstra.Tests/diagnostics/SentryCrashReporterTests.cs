using System.IO.Compression;
using System.Net;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.diagnostics;

[Collection(ProcessStateCollection.Name)]
public sealed class SentryCrashReporterTests : IDisposable
{
    readonly HttpListener _listener = new();
    readonly int _port = LoopbackPort.Free();
    readonly ConfiguredDesktop _app;
    readonly List<string> _envelopes = new();

    public SentryCrashReporterTests()
    {
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _listener.Start();
        _ = Task.Run(Receive);
        _app = new ConfiguredDesktop(new JsonAppConfig { sentryDsn = $"http://0123456789abcdef@127.0.0.1:{_port}/42" });
        CrashReporter.UseConfigured();
    }

    public void Dispose()
    {
        _app.Dispose();
        _listener.Close();
    }

    async Task Receive()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            Stream body = context.Request.InputStream;
            if (context.Request.Headers["Content-Encoding"] == "gzip") body = new GZipStream(body, CompressionMode.Decompress);
            var text = $"{context.Request.Url!.AbsolutePath}\n{await new StreamReader(body).ReadToEndAsync()}";
            lock (_envelopes) _envelopes.Add(text);
            context.Response.StatusCode = 200;
            context.Response.Close();
        }
    }

    [Fact]
    public void With_a_dsn_a_fatal_report_reaches_the_endpoint_as_an_envelope_and_no_local_file_is_written()
    {
        var reporter = Assert.IsType<SentryCrashReporter>(CrashReporter.Current);
        CrashReporter.Report("the game fell over: index out of range", CrashSeverity.Fatal);

        string[] received;
        lock (_envelopes) received = _envelopes.ToArray();
        var envelope = Assert.Single(received, e => e.Contains("the game fell over"));
        Assert.StartsWith("/api/42/envelope/", envelope);
        Assert.Contains("\"level\":\"fatal\"", envelope);
        Assert.False(File.Exists(_app.LogFolder + LocalCrashReporter.FileName));

        AppConst.appConfig = new JsonAppConfig();
        Assert.IsType<LocalCrashReporter>(CrashReporter.Current);
        Assert.NotSame(reporter, CrashReporter.Current);
    }
}
