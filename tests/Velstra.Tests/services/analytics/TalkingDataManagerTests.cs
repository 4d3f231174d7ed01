/*
 * Follows analytics reports from Lua or C# through TalkingDataManager and its collectors to a real
 * collector server on loopback. The server appends what it accepts to received.jsonl, which the
 * tests read back as the record of what arrived. NewRun replaces the scene to play an application
 * restart while the data folder stays the same. StartCollector is a separate step, so a test can
 * let events pile up on disk before anything is listening.
 */
using System.Net;
using System.Text.Json.Nodes;
using Velstra.Tests.Fixtures;
using Velstra.Tools;

namespace Velstra.Tests.services.analytics;

[Collection(ProcessStateCollection.Name)]
public sealed class TalkingDataManagerTests : IDisposable
{
    const string AppId = "0123456789ABCDEF0123456789ABCDEF";
    readonly ConfiguredDesktop _app;
    /// <summary>
    /// Picked before the constructor body runs, because the configured URL contains it. The server
    /// may start much later, but on this same port.
    /// </summary>
    readonly int _port = LoopbackPort.Free();
    ShellScene? _scene;
    AnalyticsCollectorServer? _server;

    public TalkingDataManagerTests() =>
        _app = new ConfiguredDesktop(new JsonAppConfig { analyticsUrl = $"http://127.0.0.1:{_port}{AnalyticsCollectorServer.EventsPath}" });

    /// <summary>
    /// The scene goes first, so the managers in it shut down while the server and the data folder
    /// still exist.
    /// </summary>
    public void Dispose()
    {
        _scene?.Dispose();
        _server?.DisposeAsync().AsTask().Wait();
        _app.Dispose();
    }

    string Received => _app.Folder.Combine("received.jsonl");

    void StartCollector() => _server = AnalyticsCollectorServer.StartAsync(Received, _port).GetAwaiter().GetResult();

    /// <summary>
    /// Disposing the previous scene ends the earlier run's manager. The queue on disk survives,
    /// since the configured desktop is kept.
    /// </summary>
    TalkingDataManager NewRun()
    {
        _scene?.Dispose();
        _scene = new ShellScene();
        return AppFacade.Instance.AddManager<TalkingDataManager>(ManagerName.TalkData);
    }

    // Only whole lines: the collector may be appending while the test reads.
    List<JsonObject> Events()
    {
        if (!File.Exists(Received)) return [];
        // Sharing for reading and writing lets the server keep its file open while the test reads.
        using var reader = new FileStream(Received, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(reader).ReadToEnd().Split('\n');
        // The piece after the last newline is dropped: it is either empty or a line still being
        // written.
        return lines[..^1].Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
    }

    /// <summary>
    /// Frames keep running while it waits, for up to 20 seconds of real time, so work done in frame
    /// updates can go on.
    /// </summary>
    bool WaitForEvents(int count) => _scene!.Player.RunUntilReal(() => Events().Count >= count, 20);

    [Fact]
    public void Scripts_opt_in_before_anything_is_sent_and_their_reports_arrive_in_order()
    {
        StartCollector();
        NewRun();
        // As at boot: the configuration is read after the managers were created.
        AppConst.appConfig!.talkingDataAppId = AppId;
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        using var log = new LogCapture();
        // Nothing may be sent before SetCollectorEnabled(1), so both 'early' events and
        // 'still_early' are absent below. The second OnStart adds no second session, and
        // SetLevel(3), called before an account is set, produces no event of its own.
        Assert.True(lua.DoString("""
            local td = Velstra.LuaHelper.GetTalkingDataManager()
            td:OnStart('early')
            td:OnEvent('early', {a = 1})
            td:SetCollectorEnabled(0)
            td:SetCollectorEnabled(2)
            td:OnEvent('still_early', {})
            td:SetCollectorEnabled(1)
            td:OnStart('ch1')
            td:OnStart('ch2')
            td:SetLevel(3)
            td:SetAccount('u1')
            td:SetLevel(4)
            for i = 1, 60 do td:OnEvent('e' .. i, {n = i, s = 'x'}) end
            """), string.Join("\n", log.Errors));
        // Scripts count collectors from 1 while the log shows a zero-based index: 0, 2 and 1 are
        // logged as -1, 1 and 0.
        Assert.Equal(["Open DataCollector:-1", "Open DataCollector:1", "Open DataCollector:0"], log.Lines.Where(l => l.StartsWith("Open DataCollector:")));

        // One session start, one account, one level and 60 events make 63.
        Assert.True(WaitForEvents(63));
        var events = Events();
        Assert.Equal(["session_start", "account", "level", .. Enumerable.Range(1, 60).Select(_ => "event")], events.Select(e => (string)e["name"]!));
        Assert.Equal("ch1", (string)events[0]["args"]!["channel"]!);
        // The level event carries the account set before it and the later value, 4.
        Assert.Equal(("u1", 4), ((string)events[2]["args"]!["account_id"]!, (int)events[2]["args"]!["value"]!));
        Assert.Equal(Enumerable.Range(1, 60).Select(i => "e" + i), events.Skip(3).Select(e => (string)e["args"]!["action_id"]!));
        var parameters = events[3]["args"]!["parameters"]!;
        // The Lua number 1 arrives as a JSON number and is read as a double.
        Assert.Equal((1d, "x"), ((double)parameters["n"]!, (string)parameters["s"]!));
        Assert.All(events, e => Assert.Equal(AppId, (string)e["app_id"]!));
        // The application id travels with the events but must stay out of the log.
        Assert.DoesNotContain(log.Lines, l => l.Contains(AppId));
    }

    [Fact]
    public void Events_wait_on_disk_while_the_collector_is_down_and_arrive_once_each_after_a_restart()
    {
        Directory.CreateDirectory(Util.DataPath);
        // Writes version 1.2, which the events are expected to carry at the end of this test.
        VersionFile.Write(Util.DataPath + AppConst.VersionFileName, 1, 2);
        var first = NewRun();
        first.SetCollectorEnabled(1);
        first.OnStart("run1");
        for (int i = 1; i <= 5; i++) first.OnEvent("a" + i, new Dictionary<string, object> { ["i"] = i });
        var client = ((TalkingDataCollector)first.collectorList[0]).Client;
        // Six are waiting: the session start and five events. No server is listening yet.
        Assert.Equal(6, client.Pending);

        var second = NewRun();
        second.SetCollectorEnabled(1);
        var collector = (TalkingDataCollector)second.collectorList[0];
        // Ending the first run added its session_end, so the second run finds seven events on
        // disk.
        Assert.Equal(7, collector.Client.Pending);
        // A short first delay keeps the retries quick, so that the test does not sit through the
        // normal waiting time once the server is up.
        collector.Client.Backoff = RetryBackoff.Analytics with { FirstSeconds = 0.02 };
        second.OnStart("run2");
        StartCollector();
        for (int i = 1; i <= 5; i++) second.OnEvent("b" + i, new Dictionary<string, object>());

        // Seven events from the first run, plus a session start and five events from the second,
        // make 13.
        Assert.True(WaitForEvents(13));
        Assert.True(_scene!.Player.RunUntilReal(() => collector.Client.Pending == 0));
        var events = Events();
        // Events reported through OnEvent are shown by their action id, and the others by their
        // own name.
        Assert.Equal(
            ["session_start", "a1", "a2", "a3", "a4", "a5", "session_end", "session_start", "b1", "b2", "b3", "b4", "b5"],
            events.Select(e => (string?)e["args"]!["action_id"] ?? (string)e["name"]!));
        // Distinct ids show that retries did not store an event twice.
        Assert.Equal(13, events.Select(e => (string)e["id"]!).Distinct().Count());

        // Who sent them: one install, a session per run, the resource version and the platform.
        Assert.Single(events.Select(e => (string)e["install_id"]!).Distinct(), id => id.Length == 32);
        Assert.Equal(2, events.Select(e => (string)e["session_id"]!).Distinct().Count());
        // Index 7 is the second run's session_start, the eighth entry in the list above.
        Assert.NotEqual((string)events[0]["session_id"]!, (string)events[7]["session_id"]!);
        Assert.All(events, e => Assert.Equal(("1.2", Engine.Application.platform.ToString()), ((string)e["version"]!, (string)e["platform"]!)));
    }

    [Fact]
    public void Destroying_the_manager_ends_only_the_collectors_the_scripts_enabled()
    {
        var manager = NewRun();
        var enabled = new EndCounter();
        var disabled = new EndCounter { Enabled = false };
        // The manager's own collector is at index 0, so these two take 1 and 2.
        // SetCollectorEnabled(2) therefore switches on the first of them and leaves the other off.
        manager.collectorList.AddRange([enabled, disabled]);
        manager.SetCollectorEnabled(2);
        manager.OnStart("never");
        using var log = new LogCapture();
        // Destroyed at once, without waiting for a frame, so the results can be checked on the
        // next line.
        Engine.Object.DestroyImmediate(manager);
        Assert.Equal((1, 0), (enabled.Ends, disabled.Ends));
        Assert.Empty(manager.collectorList);
        Assert.Contains("DataCollectorManager OnDestroy", log.Lines);
        // The built-in collector was not enabled, so it must not have created its queue file even
        // though OnStart was called.
        Assert.False(File.Exists(Util.DataPath + TalkingDataCollector.QueueFile));
    }

    /// <summary>
    /// Counts the OnDestroy calls it receives and ignores all reports; Enabled is a plain property,
    /// so the manager's switching shows in it directly.
    /// </summary>
    sealed class EndCounter : IDataCollector
    {
        public int Ends;
        public bool Enabled { get; set; }
        public void OnStart(string channelId) { }
        public void SetAccount(string accountId) { }
        public void SetAccountType(int accountType) { }
        public void SetLevel(int level) { }
        public void SetGameServer(string server) { }
        public void SetAccountName(string name) { }
        public void SetGender(int gender) { }
        public void SetAge(int age) { }
        public void OnChargeRequest(string orderId, string iapId, double currencyAmount, string currencyType, double virtualCurrencyAmount, string pyt) { }
        public void OnChargeSuccess(string orderId) { }
        public void OnReward(double virtualCurrencyAmount, string reason) { }
        public void OnPurchase(string item, int itemNumber, double priceInVirtualCurrency) { }
        public void OnUse(string item, int itemNumber) { }
        public void OnBegin(string missionId) { }
        public void onCompleted(string missionId) { }
        public void onFailed(string missionId, string cause) { }
        public void OnEvent(string actionId, Dictionary<string, object> parameters) { }
        public void OnDestroy() => Ends++;
    }

    [Fact]
    public void The_collector_writes_an_event_sent_twice_once()
    {
        StartCollector();
        using var http = new HttpClient();
        var batch = """{"app_id":"A","events":[{"id":"x1","name":"n"},{"id":"x2","name":"m"}]}""";
        // The repeat must also be answered with OK: a client that missed the first answer can then
        // stop resending, while the shared ids keep the file at two lines.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(HttpStatusCode.OK, Post(http, batch));
        }
        Assert.Equal(["x1", "x2"], Events().Select(e => (string)e["id"]!));
    }

    HttpStatusCode Post(HttpClient http, string body)
    {
        using var answer = http.PostAsync(_server!.EventsUrl, new StringContent(body)).GetAwaiter().GetResult();
        return answer.StatusCode;
    }
}
