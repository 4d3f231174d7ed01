/*
 * Runs SentryCrashReporter against an HTTP listener on loopback that stands in for the Sentry
 * server. The constructor starts the listener, configures a DSN that points at it and lets
 * CrashReporter choose its reporter from that configuration. Receive answers requests in the
 * background and stores each as text in _envelopes, which both sides lock. The tests send a
 * report, copy the list and examine the one envelope that carries their message.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json.Nodes;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.diagnostics;

[Collection(ProcessStateCollection.Name)]
public sealed class SentryCrashReporterTests : IDisposable
{
    readonly HttpListener _listener = new();
    readonly int _port = LoopbackPort.Free();
    readonly ConfiguredDesktop _app;
    readonly List<string> _envelopes = new();
    /// <summary>
    /// Stays null unless a test needs a scene; Dispose allows for that.
    /// </summary>
    ShellScene? _scene;

    public SentryCrashReporterTests()
    {
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _listener.Start();
        // Requests are answered off the test thread, which is busy sending or flushing while the
        // reporter waits for its reply.
        _ = Task.Run(Receive);
        // The last part of the DSN's path is the project, so 42 turns up in the request path as
        // /api/42/envelope/.
        _app = new ConfiguredDesktop(new JsonAppConfig { sentryDsn = $"http://0123456789abcdef@127.0.0.1:{_port}/42" });
        CrashReporter.UseConfigured();
    }

    public void Dispose()
    {
        // The listener is closed last, so the endpoint still answers while the scene and the app
        // are taken down.
        _scene?.Dispose();
        _app.Dispose();
        _listener.Close();
    }

    async Task Receive()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw one of these two, which is how the
            // loop ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            Stream body = context.Request.InputStream;
            // Compressed bodies are unpacked so that the tests can search them as plain text.
            if (context.Request.Headers["Content-Encoding"] == "gzip") body = new GZipStream(body, CompressionMode.Decompress);
            var text = $"{context.Request.Url!.AbsolutePath}\n{await new StreamReader(body).ReadToEndAsync()}";
            // Stored before the response is sent: once the reporter has its answer, the envelope
            // is already in the list.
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
        // There is no flush before this copy, so a fatal report must have been delivered by the
        // time Report returns.
        lock (_envelopes) received = _envelopes.ToArray();
        var envelope = Assert.Single(received, e => e.Contains("the game fell over"));
        Assert.StartsWith("/api/42/envelope/", envelope);
        Assert.Contains("\"level\":\"fatal\"", envelope);
        Assert.False(File.Exists(_app.LogFolder + LocalCrashReporter.FileName));

        // Replacing the configuration with one that has no DSN is enough to change Current;
        // UseConfigured is not called again.
        AppConst.appConfig = new JsonAppConfig();
        Assert.IsType<LocalCrashReporter>(CrashReporter.Current);
        Assert.NotSame(reporter, CrashReporter.Current);
    }

    [Fact]
    public void A_script_error_arrives_as_an_exception_with_its_lua_frames_in_order_the_resource_version_and_tags()
    {
        Directory.CreateDirectory(Util.DataPath);
        // The numbers 1 and 2 come back as the release "1.2".
        VersionFile.Write(Util.DataPath + AppConst.VersionFileName, 1, 2);
        _scene = new ShellScene();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        Assert.True(lua.DoString("""
            local function inner() error("the bag is full") end
            local function middle() inner() end
            function OpenBag() middle() end
            local ok, err = xpcall(function() OpenBag() end, debug.traceback)
            Velstra.Util.LogError(err)
            """, "@lua/Inventory.lua"));
        ((SentryCrashReporter)CrashReporter.Current).Flush(TimeSpan.FromSeconds(5));

        string[] received;
        lock (_envelopes) received = _envelopes.ToArray();
        var envelope = Assert.Single(received, e => e.Contains("the bag is full"));
        // An envelope is a series of lines, many of them JSON objects; the event is the one with
        // an exception member.
        var sentryEvent = envelope.Split('\n').Select(line => line.StartsWith('{') ? JsonNode.Parse(line) : null).Last(node => node?["exception"] is not null)!;
        var exception = sentryEvent["exception"]!["values"]![0]!;
        Assert.Equal("LuaError", (string)exception["type"]!);
        Assert.Equal("lua/Inventory.lua:1: the bag is full", (string)exception["value"]!);
        // The filter drops frames from outside the script, and SkipWhile below drops those that
        // led up to OpenBag, such as the function given to xpcall.
        var frames = exception["stacktrace"]!["frames"]!.AsArray()
            .Where(f => (string?)f!["filename"] == "lua/Inventory.lua")
            .Select(f => ((string)f!["function"]!, (int)f["lineno"]!)).ToList();
        // Outermost first, as Sentry lists them: the call into OpenBag down to the error.
        Assert.Equal([("OpenBag", 3), ("middle", 2), ("inner", 1)], frames.SkipWhile(f => f.Item1 != "OpenBag").Take(3));
        Assert.DoesNotContain("SentryCrashReporter", envelope);
        Assert.Equal("1.2", (string)sentryEvent["release"]!);
        Assert.Equal(Engine.Application.platform.ToString(), (string)sentryEvent["tags"]!["platform"]!);
        Assert.Equal(Engine.Application.identifier, (string)sentryEvent["tags"]!["package"]!);
    }
}
