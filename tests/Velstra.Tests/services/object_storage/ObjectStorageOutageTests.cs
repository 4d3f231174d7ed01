/*
 * Breaks object storage transfers midway and checks both what the Lua callback is told and what
 * stays on disk. The constructor connects the manager to a local server and sets a Lua callback
 * that logs each JSON result behind a fixed prefix; Results filters those lines out of a
 * LogCapture and parses them. A test therefore opens its LogCapture before it starts the transfers
 * it wants to read about, then runs the player until the expected results have arrived.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.services.object_storage;

/// <summary>The storage server ends while transfers run: each script hears of its transfer, and no local file is left half-written.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ObjectStorageOutageTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the endpoint is known when the
    /// configuration is built.
    /// </summary>
    readonly MotoServer _moto = new();
    readonly ConfiguredDesktop _app;
    readonly ShellScene _scene;
    readonly AliyunOssManager _oss;
    readonly List<JsonOssInfo> _results = new();

    public ObjectStorageOutageTests()
    {
        _app = new ConfiguredDesktop(new JsonAppConfig { ossEndpoint = _moto.Endpoint, accessKeyId = "testing", accessKeySecret = "testing" });
        _scene = new ShellScene();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        _oss = AppFacade.Instance.AddManager<AliyunOssManager>(ManagerName.Oss);
        lua.DoString("function Record(json) Velstra.Util.Log('oss result ' .. json) end");
        _oss.SetLuaCallBack(lua.GetFunction("Record"));
    }

    public void Dispose()
    {
        _scene.Dispose();
        _app.Dispose();
        _moto.Dispose();
    }

    [Fact]
    public void Stopping_the_server_mid_transfer_tells_the_script_and_keeps_the_old_local_file()
    {
        using var log = new LogCapture();
        // 48 << 20 is 50,331,648 bytes, big enough for the later transfers to be still under way
        // when the server stops.
        var big = new byte[48 << 20];
        // The fixed seed yields the same content on each run.
        new Random(7).NextBytes(big);
        var source = _app.Folder.Combine("big.bin");
        File.WriteAllBytes(source, big);
        _oss.Init("outage");
        _scene.Player.RunFrames(1);
        _oss.AsyncPutObject(source, "big.bin");
        // The count is cumulative over the log: one result here for the finished upload, three
        // below once the two interrupted transfers have reported as well.
        Assert.True(_scene.Player.RunUntilReal(() => Results(log).Count == 1, 60), string.Join("\n", log.Lines));

        var local = _app.Folder.Combine("local.bin");
        // Three known bytes play the earlier local copy that a failed download must not touch.
        File.WriteAllBytes(local, [1, 2, 3]);
        _oss.AsyncGetObjectProgress(local, "big.bin");
        _oss.AsyncPutObject(source, "again.bin");
        _moto.Stop();
        Assert.True(_scene.Player.RunUntilReal(() => Results(log).Count == 3, 90), string.Join("\n", log.Lines));

        Assert.Contains(Results(log), r => (r.func_name, r.file_name) == (AliyunOssManager.PutFailed, "again.bin"));
        // The prefix finds the download's result whichever way it ended; the exact name is
        // asserted afterwards.
        var download = Results(log).Single(r => r.func_name!.StartsWith("AsyncGetObjectProgress", StringComparison.Ordinal));
        var now = File.ReadAllBytes(local);
        Assert.Equal(AliyunOssManager.GetFailed, download.func_name);
        Assert.Equal([1, 2, 3], now);
        // The trailing wildcard also matches names that extend local.bin, so a partial file left
        // beside it would make two matches.
        Assert.Single(Directory.GetFiles(_app.Folder.Path, "local.bin*"));
    }

    [Fact]
    public void A_download_cut_short_leaves_the_old_local_file_whole()
    {
        // A server that announces 1000 bytes, sends 400 and hangs up.
        using var listener = new System.Net.HttpListener();
        // The HttpListener prefix needs a concrete port, so a free one is picked first.
        var port = LoopbackPort.Free();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            // The loop treats each request alike, so a client that tries again is cut off again.
            while (listener.IsListening)
            {
                var context = await listener.GetContextAsync();
                context.Response.ContentLength64 = 1000;
                await context.Response.OutputStream.WriteAsync(new byte[400]);
                // Pushes the 400 bytes out before the abort, so the client really holds part of a
                // body.
                await context.Response.OutputStream.FlushAsync();
                context.Response.Abort();
            }
        });
        // Replaces the endpoint set by the constructor, and has to come before Init to take this
        // test away from the first server.
        AppConst.appConfig!.ossEndpoint = $"http://127.0.0.1:{port}";
        using var log = new LogCapture();
        _oss.Init("cut");
        var local = _app.Folder.Combine("old.bin");
        File.WriteAllBytes(local, [7, 7]);
        _oss.AsyncGetObjectProgress(local, "object.bin");
        Assert.True(_scene.Player.RunUntilReal(() => Results(log).Any(r => r.func_name == AliyunOssManager.GetFailed), 60), string.Join("\n", log.Lines));
        Assert.Equal([7, 7], File.ReadAllBytes(local));
        Assert.Single(Directory.GetFiles(_app.Folder.Path, "old.bin*"));
    }


    /// <summary>
    /// Rereads the whole captured log on each call, so counts only grow while a capture is open.
    /// The range skips the 11 characters of the prefix and leaves the JSON.
    /// </summary>
    static List<JsonOssInfo> Results(LogCapture log) =>
        log.Lines.Where(l => l.StartsWith("oss result ", StringComparison.Ordinal))
            .Select(l => JsonUtil.DeserializeObject<JsonOssInfo>(l["oss result ".Length..])).ToList();
}
