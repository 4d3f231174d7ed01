/*
 * Exercises DevCdnServer over real loopback HTTP, with curl where raw requests or resuming matter
 * and HttpClient elsewhere. Each test starts its own CdnServerFixture, so faults, extra files and
 * log entries do not leak between tests. Faults are set on the running server through
 * Server.Faults and apply to the requests that follow; Clear must run before a request that should
 * succeed normally. Many results are checked twice, in the client's answer and in
 * Server.AccessLog.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Velstra.Tools.Tests.cdn_server;

public class DevCdnServerTests
{
    /// <summary>
    /// The limit turns a server that hangs into a failed test; it must stay above the roughly 3
    /// seconds of the rate-limited download.
    /// </summary>
    private static HttpClient Client() => new() { Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task Curl_downloads_whole_files_and_ranges_and_sees_206_and_416()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        var output = cdn.Scratch.Root + "got.bin";

        // The body goes to a file, so the output is just the status code that -w prints.
        var whole = Curl.Run("-o", output, "-w", "%{http_code}", cdn.Url("android/asset/big.rbnd"));
        Assert.Equal((0, "200"), (whole.ExitCode, whole.Output));
        Assert.Equal(cdn.Big, File.ReadAllBytes(output));

        // HTTP ranges include their last byte: 1000-1999 is 1000 bytes, the same as the half-open
        // slice [1000..2000].
        var part = Curl.Run("-r", "1000-1999", "-D", "-", "-o", output, cdn.Url("android/asset/big.rbnd"));
        Assert.Equal(0, part.ExitCode);
        Assert.Contains("206 Partial Content", part.Output);
        Assert.Contains("Content-Range: bytes 1000-1999/300000", part.Output);
        Assert.Equal(cdn.Big[1000..2000], File.ReadAllBytes(output));

        // Offsets run from 0 to 299999, so 300000 is the first one past the end.
        var beyond = Curl.Run("-r", "300000-", "-D", "-", "-o", "/dev/null", cdn.Url("android/asset/big.rbnd"));
        Assert.Contains("416", beyond.Output);
        Assert.Contains("Content-Range: bytes */300000", beyond.Output);
    }

    [Fact]
    public async Task Curl_resumes_a_truncated_download_once_the_fault_is_switched_off()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        var output = cdn.Scratch.Root + "resume.bin";
        cdn.Server.Faults.TruncateAfterBytes = 120_000;

        var cut = Curl.Run("-o", output, cdn.Url("android/asset/big.rbnd"));
        Assert.True(cut.ExitCode is 18 or 56, cut.Error); // partial file, or reset while receiving
        Assert.Equal(120_000, new FileInfo(output).Length);

        // Without this the resumed request would be cut off as well.
        cdn.Server.Faults.Clear();
        // "-C -" makes curl take the offset from the size of the partial file. With 120,000 bytes
        // there it asks for "bytes=120000-" and receives the other 180,000.
        var resumed = Curl.Run("-C", "-", "-o", output, "-w", "%{http_code}", cdn.Url("android/asset/big.rbnd"));

        Assert.Equal((0, "206"), (resumed.ExitCode, resumed.Output));
        Assert.Equal(cdn.Big, File.ReadAllBytes(output));
        // This server has seen just two requests, so entry 0 is the cut download and entry 1 the
        // resumed one.
        var log = cdn.Server.AccessLog;
        Assert.Equal(("truncated", 120_000L), (log[0].Fault, log[0].BytesSent));
        Assert.Equal(("bytes=120000-", 206, 180_000L), (log[1].Range, log[1].Status, log[1].BytesSent));
    }

    [Fact]
    public async Task HttpClient_gets_ranges_heads_and_404_for_missing_files_and_paths_outside_the_folder()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        using var client = Client();

        // A range with no start and an end of 100 is sent as "bytes=-100", the last 100 bytes.
        using var ranged = new HttpRequestMessage(HttpMethod.Get, cdn.Url("android/asset/big.rbnd")) { Headers = { Range = new RangeHeaderValue(null, 100) } };
        using var tail = await client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(cdn.Big[^100..], await tail.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes", tail.Headers.AcceptRanges.Single());

        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, cdn.Url("android/asset/big.rbnd")));
        Assert.Equal((HttpStatusCode.OK, 300_000L), (head.StatusCode, head.Content.Headers.ContentLength));

        using var empty = await client.GetAsync(cdn.Url("android/empty.bin"));
        Assert.Equal((HttpStatusCode.OK, 0), (empty.StatusCode, (await empty.Content.ReadAsByteArrayAsync()).Length));

        // "android" is an existing folder and must give 404 too, not a listing. The other paths
        // spell the way out with encoded dots and backslashes.
        foreach (var path in new[] { "android/none.rbnd", "android", "%2e%2e/secret.txt", "android/%2e%2e/%2e%2e/secret.txt", "android%5c..%5c..%5csecret.txt" })
        {
            using var missing = await client.GetAsync(cdn.Server.BaseUrl + path);
            Assert.True(missing.StatusCode == HttpStatusCode.NotFound, path);
        }
        // The address is concatenated because Url would resolve "../" away, and --path-as-is stops
        // curl from doing the same, so the server gets the raw path.
        var traversal = Curl.Run("--path-as-is", "-o", "/dev/null", "-w", "%{http_code}", cdn.Server.BaseUrl + "../secret.txt");
        Assert.Equal("404", traversal.Output);
    }

    [Fact]
    public async Task A_link_under_the_root_is_served_only_when_it_leads_to_a_file_inside()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        using var client = Client();
        var root = cdn.Scratch.Root + "cdn/";
        File.CreateSymbolicLink(root + "android/passwd", "/etc/passwd");
        File.CreateSymbolicLink(root + "android/secret.txt", cdn.Scratch.Root + "secret.txt");
        // Here the link is a folder in the middle of the path and secret.txt itself is a plain
        // file, so looking only at the last path segment would miss it.
        Directory.CreateSymbolicLink(root + "outside", cdn.Scratch.Root);
        File.CreateSymbolicLink(root + "android/copy.json", root + "android/version.json");

        foreach (var path in new[] { "android/passwd", "android/secret.txt", "outside/secret.txt" })
        {
            using var refused = await client.GetAsync(cdn.Url(path));
            Assert.True(refused.StatusCode == HttpStatusCode.NotFound, path);
        }
        using var inside = await client.GetAsync(cdn.Url("android/copy.json"));
        Assert.Equal(HttpStatusCode.OK, inside.StatusCode);
    }

    [Fact]
    public async Task Version_configuration_answers_per_channel_and_fills_in_its_own_url()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        // The file name is the channel name. It is written after the server has started, so the
        // server cannot rely on what was there at startup.
        cdn.Scratch.File("cdn/version_config/huawei.json", """{"cdn":"http://other.example/","cdn_back":"http://back.example/","rollback":"1.1"}""");
        using var client = Client();
        var format = cdn.Server.BaseUrl + "version_config?channel={0}&big={1}&small={2}";

        // No file exists for "develop", so the server has to make up the answer: its own base URL
        // as cdn and an empty rollback.
        var standard = JsonUtil.DeserializeObject<JsonVersionConfig>(await client.GetStringAsync(UpdateUrls.VersionConfigUrl(format, "develop", 1, 1, false, -100)));
        // The last two arguments, true and 7, show up as "&iosver=7" in the logged target.
        var huawei = JsonUtil.DeserializeObject<JsonVersionConfig>(await client.GetStringAsync(UpdateUrls.VersionConfigUrl(format, "huawei", 1, 2, true, 7)));

        Assert.Equal((cdn.Server.BaseUrl.ToString(), ""), (standard.cdn, standard.rollback));
        Assert.Equal(("http://other.example/", "http://back.example/", "1.1"), (huawei.cdn, huawei.cdn_back, huawei.rollback));
        Assert.Equal("/version_config?channel=huawei&big=1&small=2&iosver=7", cdn.Server.AccessLog[^1].Target);
    }

    /// <summary>
    /// The rows fail at different depths: broken syntax, valid JSON that is not an object, and an
    /// object with a string where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{bad")]
    [InlineData("[1,2]")]
    [InlineData("""{"version_big":"2"}""")]
    public async Task A_version_configuration_file_that_does_not_read_is_a_server_error_not_a_default_answer(string text)
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        cdn.Scratch.File("cdn/version_config/broken.json", text);
        using var client = Client();

        using var answer = await client.GetAsync(cdn.Server.BaseUrl + "version_config?channel=broken&big=1&small=1");

        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        Assert.Contains("broken.json", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Error_share_follows_the_seed_and_stays_on_the_chosen_paths()
    {
        // Records 30 answers as text, "x" for a 503 and "." for anything else. Requests go one at
        // a time, so the n-th request on one server can be compared with the n-th on the other.
        async Task<string> Pattern(CdnServerFixture cdn)
        {
            using var client = Client();
            var pattern = "";
            for (var i = 0; i < 30; i++)
                pattern += (await client.GetAsync(cdn.Url("android/asset/big.rbnd"))).StatusCode == HttpStatusCode.ServiceUnavailable ? "x" : ".";
            return pattern;
        }
        await using var first = await CdnServerFixture.StartAsync(seed: 7);
        await using var second = await CdnServerFixture.StartAsync(seed: 7);
        foreach (var server in new[] { first.Server, second.Server })
        {
            server.Faults.ErrorRate = 0.5;
            // The prefix begins with a slash, unlike the names in StaleFiles, which are relative
            // to the folder.
            server.Faults.OnlyPathPrefix = "/android/asset/";
        }

        var pattern = await Pattern(first);

        Assert.Equal(pattern, await Pattern(second));
        // A rate of 0.5 has to give both outcomes; a pattern of one kind would make the comparison
        // above prove nothing.
        Assert.Contains("x", pattern);
        Assert.Contains(".", pattern);
        using var client = Client();
        // This file lies outside the prefix, so it must succeed although the fault is still on.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(first.Url("android/version.json"))).StatusCode);
        Assert.Equal("error", first.Server.AccessLog.First(entry => entry.Status == 503).Fault);
    }

    [Fact]
    public async Task Ranges_can_be_ignored_and_stale_copies_served_for_chosen_files()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        cdn.Scratch.File("old/android/version.json", """{"version_big":1,"version_small":1}""");
        // An old copy of the bundle exists but is not named in StaleFiles, so getting the new
        // content proves that the choice is made per file.
        cdn.Scratch.File("old/android/asset/big.rbnd", "old bundle");
        cdn.Server.Faults.IgnoreRanges = true;
        cdn.Server.Faults.StaleFolder = cdn.Scratch.Root + "old";
        cdn.Server.Faults.StaleFiles = new HashSet<string> { "android/version.json" };
        using var client = Client();

        using var ranged = new HttpRequestMessage(HttpMethod.Get, cdn.Url("android/asset/big.rbnd")) { Headers = { Range = new RangeHeaderValue(10, 19) } };
        using var whole = await client.SendAsync(ranged);

        // An ignored range looks like a server without range support: 200, no Accept-Ranges and
        // the whole body.
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Empty(whole.Headers.AcceptRanges);
        Assert.Equal(cdn.Big, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal("""{"version_big":1,"version_small":1}""", await client.GetStringAsync(cdn.Url("android/version.json")));
        Assert.Equal("stale", cdn.Server.AccessLog[^1].Fault);
    }

    [Fact]
    public async Task Stalls_trip_a_client_timeout_and_a_rate_limit_slows_the_body()
    {
        await using var cdn = await CdnServerFixture.StartAsync();
        cdn.Server.Faults.Stall = TimeSpan.FromSeconds(5);
        // The stall lasts 5 seconds against a limit of 200 ms. HttpClient reports its own timeout
        // as a TaskCanceledException.
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) })
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync(cdn.Url("android/version.json")));

        // Takes the stall away first, or its 5 seconds would satisfy the timing check below with
        // no rate limit at all.
        cdn.Server.Faults.Clear();
        cdn.Server.Faults.BytesPerSecond = 100_000;
        using var client = Client();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var body = await client.GetByteArrayAsync(cdn.Url("android/asset/big.rbnd"));

        Assert.Equal(cdn.Big, body);
        // 300,000 bytes at 100,000 per second take 3 seconds; the bound leaves half a second for
        // an initial burst or coarse timing.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2.5), $"300 kB at 100 kB/s took {clock.Elapsed}");
    }
}
