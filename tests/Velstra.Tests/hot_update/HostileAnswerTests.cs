/*
 * Drives a whole boot against answers that are malformed, cut off, too deeply nested or too large,
 * and checks that it keeps asking, spaces its requests and does not hand over. InstallOld and
 * PublishNew set up version 1.1 on the device and 1.2 on the world's own server, while the hostile
 * server gives the bad answers. RequestTimes then runs frames and turns the hostile server's
 * request counter into game times, from which both theories judge the pauses. Setup has to come
 * before Boot.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.hot_update;

/// <summary>The boot against lists, version files and version configurations that are hostile or broken, served on loopback.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostileAnswerTests : IDisposable
{
    /// <summary>
    /// Comes to 8388608 bytes; the gzip case looks for exactly this number in the log, so it has to
    /// equal the limit the boot applies by default.
    /// </summary>
    const int DefaultListLimit = 8192 * 1024;

    /// <summary>
    /// Installed and published alike, so the script bundle is the one file whose bytes differ
    /// between 1.1 and 1.2.
    /// </summary>
    static readonly byte[] Manifest = UpdateWorld.Manifest();
    static readonly byte[] OldScripts = UpdateWorld.Scripts("1.1");
    static readonly byte[] NewScripts = UpdateWorld.Scripts("1.2");

    readonly UpdateWorld _world = new();
    readonly HostileHttpServer _hostile = new();

    public void Dispose()
    {
        _world.Dispose();
        _hostile.Dispose();
    }

    void InstallOld() =>
        _world.Install("1.1", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = OldScripts, [AppConst.StreamingAssets] = Manifest });

    void PublishNew() =>
        _world.Publish("1.2", new Dictionary<string, byte[]> { [UpdateWorld.ScriptBundle] = NewScripts, [AppConst.StreamingAssets] = Manifest }, UpdateWorld.ScriptBundle);

    /// <summary>Runs the boot until <paramref name="gameSeconds"/> of game time after the first request counted; the game time of each request seen.</summary>
    List<float> RequestTimes(Func<int> requests, float gameSeconds)
    {
        var times = new List<float>();
        // The counter is read at each check of the condition, so requests that arrive between two
        // checks share one time. If the run ends without the condition holding, the logged
        // messages become the failure text.
        Assert.True(_world.RunUntil(() =>
        {
            while (times.Count < requests()) times.Add(Time.time);
            return times.Count > 0 && Time.time > times[0] + gameSeconds;
        }, 60), string.Join('\n', _world.Log.Messages.Select(m => m.Text)));
        return times;
    }

    /// <summary>
    /// Nested(2) gives "[[]]": the brackets balance, so the text can be refused for its depth but
    /// not for its syntax.
    /// </summary>
    static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    [Theory]
    [InlineData("html")]
    [InlineData("cut")]
    [InlineData("deep")]
    [InlineData("endless")]
    public void A_list_that_is_no_list_is_asked_again_with_growing_pauses_and_never_read_past_the_list_limit(string answer)
    {
        InstallOld();
        PublishNew();
        _world.AnswerVersionConfig(new JsonVersionConfig { cdn = _hostile.BaseUrl });
        _hostile.AnswerText(AppConst.VersionFileName, new JsonVersionConfig { version_big = 1, version_small = 2 }.ToJson());
        _hostile.AnswerText(AppConst.NecessaryfilelistName, "[]");
        // "endless" has no case, so no answer is set for the update list and the hostile server's
        // own behaviour applies; the byte count at the end measures it.
        switch (answer)
        {
            case "html": _hostile.AnswerText(AppConst.UpdatefilelistName, "<html>gateway error</html>"); break;
            case "cut": _hostile.AnswerText(AppConst.UpdatefilelistName, "[{\"abName\":\"lua/lua.luac\",\"md5\":\""); break;
            case "deep": _hostile.AnswerText(AppConst.UpdatefilelistName, Nested(100_000)); break;
        }

        _world.Boot();
        var times = RequestTimes(() => _hostile.RequestsFor(AppConst.UpdatefilelistName), 20);

        // 0.1 s doubling to 5 s: about nine requests in 20 s, where a fixed pause made two hundred.
        Assert.InRange(times.Count, 5, 12);
        // Pauses of 0.1, 0.2, 0.4, 0.8, 1.6 and 3.2 s put the seventh request near 6.3 s and the
        // next two near 11.3 and 16.3 s, so the last gap is about 5 s. The count check before this
        // also guarantees that two times exist to subtract.
        Assert.True(times[^1] - times[^2] >= 2, string.Join(", ", times));
        Assert.Null(_world.MainRan);
        // Each endless answer is cut at the limit (what the sockets buffer aside), not at the 256 MiB of any web request.
        if (answer == "endless") Assert.True(_hostile.BytesSent / times.Count < 4 * DefaultListLimit, $"{_hostile.BytesSent} bytes in {times.Count} requests");
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("deep")]
    [InlineData("{\"cdn\":5}")]
    [InlineData("{\"version_big\":\"two\"}")]
    [InlineData("gzip")]
    public void A_version_configuration_that_is_none_counts_as_no_answer_until_a_usable_one_comes(string answer)
    {
        InstallOld();
        PublishNew();
        _world.Config.debugCdn = _world.Config.printLog = true;
        _world.Config.cdn_url_strformat = _hostile.BaseUrl + "version_config?channel={0}&big={1}&small={2}";
        // 64 << 20 is 67108864, eight times DefaultListLimit.
        if (answer == "gzip") _hostile.AnswerGzipBomb("version_config", 64 << 20);
        else _hostile.AnswerText("version_config", answer == "deep" ? "{\"cdn\":" + Nested(10_000) + "}" : answer);

        _world.Boot();
        var times = RequestTimes(() => _hostile.RequestsFor("version_config"), 15);

        // Asked again with growing pauses; nothing asked of an empty CDN base.
        Assert.InRange(times.Count, 3, 12);
        Assert.Empty(_world.Server.AccessLog);
        Assert.DoesNotContain(_world.Log.Messages, m => m.Text.Contains("Malformed URL"));
        Assert.Null(_world.MainRan);
        // The oversized answer is told by its limit; the others must log their error exactly once,
        // although at least three requests were made.
        if (answer == "gzip") Assert.Contains(_world.Log.Messages, m => m.Text.Contains($"limit of {DefaultListLimit} bytes"));
        else Assert.Single(_world.Log.Errors, e => e.Contains("the version configuration is not usable"));

        // The boot is not restarted: its next request gets this answer, whose CDN is the world's
        // server, and the update to 1.2 goes through.
        _hostile.AnswerText("version_config", new JsonVersionConfig { cdn = _world.Server.BaseUrl.ToString() }.ToJson());
        Assert.True(_world.RunUntil(() => _world.MainRan != null));
        Assert.Equal("1.2", _world.MainRan);
    }
}
