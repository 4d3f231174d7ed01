/*
 * Points the object storage manager at endpoints that cannot serve it and checks that the Lua
 * callback is told of the failure. Start builds the desktop, scene, Lua state and manager, and
 * installs a Lua function that appends each JSON result to a table; Results reads that table back
 * as typed records. Start has to run before Results, because the fields it fills are null until
 * then. Work done by the manager comes back only while the scene's player runs.
 */
using System.Net;
using System.Net.Sockets;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.services.object_storage;

/// <summary>Endpoints that are no storage service: the script hears of it through its callback, in seconds.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ObjectStorageEndpointTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port. The number is known only once the listener has
    /// started, so the endpoint is read after that.
    /// </summary>
    readonly TcpListener _silent = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps accepted sockets referenced and open, so the client meets silence and not a closed
    /// connection. The accept task fills it from another thread, hence the lock.
    /// </summary>
    readonly List<Socket> _accepted = new();
    ConfiguredDesktop? _app;
    ShellScene? _scene;
    Velstra.Lua.LuaState? _lua;
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _scene?.Dispose();
        _app?.Dispose();
        _log.Dispose();
        // Also ends the accept loop: its pending accept throws, and the filter there swallows that
        // exception.
        _silent.Stop();
        lock (_accepted)
            foreach (var s in _accepted) s.Dispose();
    }

    void Start(JsonAppConfig config)
    {
        _app = new ConfiguredDesktop(config);
        _scene = new ShellScene();
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        AppFacade.Instance.AddManager<AliyunOssManager>(ManagerName.Oss);
        Assert.True(_lua.DoString("Results = {} function Record(json) Results[#Results + 1] = json end"
            + " Oss = Velstra.LuaHelper.GetOssManager() Oss:SetLuaCallBack(Record)"));
    }

    List<JsonOssInfo> Results()
    {
        // One joined string crosses from Lua instead of a table. An empty table joins to an empty
        // string, which the split drops, giving an empty list.
        _lua!.DoString("Joined = table.concat(Results, '\\n')");
        return ((string)_lua["Joined"]!).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(JsonUtil.DeserializeObject<JsonOssInfo>).ToList();
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("http://")]
    public void An_endpoint_that_is_no_web_address_is_reported_as_not_initialised_not_raised(string endpoint)
    {
        Start(new JsonAppConfig { ossEndpoint = endpoint });

        Assert.True(_lua!.DoString("Oss:Init('bucket') Oss:ObjectExists('key')"), string.Join("\n", _log.Errors));

        var results = Results();
        // Two entries, since Init and ObjectExists each report once; the reason is looked up in
        // the first, from Init.
        Assert.Equal([AliyunOssManager.NotInitialised, AliyunOssManager.NotInitialised], results.Select(r => r.func_name));
        Assert.Contains("is not a web address", results[0].param);
    }

    [Fact]
    public void An_endpoint_that_never_answers_fails_the_script_calls_after_the_configured_time_out()
    {
        _silent.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var socket = await _silent.AcceptSocketAsync();
                    lock (_accepted) _accepted.Add(socket);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        var endpoint = "http://127.0.0.1:" + ((IPEndPoint)_silent.LocalEndpoint).Port;
        Start(new JsonAppConfig { ossEndpoint = endpoint, accessKeyId = "a", accessKeySecret = "b", ossTimeout = 1 });

        _lua!.DoString("Oss:Init('bucket') Oss:ObjectExists('key')");

        // Without the setting the client waits 100 s on each of its four tries.
        string[] failures = [AliyunOssManager.BucketFailed, AliyunOssManager.ExistsFailed];
        // The limit of 40 s lies below a single 100 s wait, so the test can pass only if the
        // configured 1 s is in force.
        Assert.True(_scene!.Player.RunUntilReal(() => failures.All(Results().Select(r => r.func_name).Contains), 40),
            string.Join(", ", Results().Select(r => r.func_name)));
    }
}
