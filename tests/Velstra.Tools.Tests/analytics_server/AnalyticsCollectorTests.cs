/*
 * Checks the event collector end to end over HTTP: what it accepts, what it writes, how it drops
 * repeated ids, and how its output is rotated and archived. Each test starts its own collector on
 * a scratch folder through CollectorRun, posts batches, and reads the JSON lines back from the
 * output file. PostIds returns the status with the number of events newly written, or -1 for any
 * status but 200, so (200, 0) means a batch was accepted but held only known ids.
 */
using System.Net;
using System.Text.Json.Nodes;
using Amazon.S3.Model;

namespace Velstra.Tools.Tests.analytics_server;

public sealed class AnalyticsCollectorTests
{
    [Fact]
    public async Task A_refused_batch_and_a_failed_write_lose_nothing_and_every_event_lands_exactly_once()
    {
        await using var run = await CollectorRun.StartAsync();

        // One malformed event refuses the whole batch: nothing written, nothing marked seen.
        var poisoned = """{"app_id":"APP","events":[{"id":"e1"},{"id":"e2"},{"id":7}]}""";
        Assert.Equal(400, run.Post(poisoned).Status);
        Assert.Empty(run.Lines());
        // Both ids count as new here, which proves that the refused batch did not mark e1 and e2
        // as seen before it reached the bad third event.
        Assert.Equal((200, 2), run.PostIds("e1", "e2"));

        // The output unwritable for a moment: the batch is refused and its ids stay unseen.
        var aside = run.Output + ".aside";
        File.Move(run.Output, aside);
        // A directory at the output path makes the file impossible to open for writing. The real
        // file waits under another name and is put back afterwards, so e1 and e2 are still there
        // for the final check.
        Directory.CreateDirectory(run.Output);
        Assert.Equal(503, run.PostIds("e3", "e4").Status);
        Directory.Delete(run.Output);
        File.Move(aside, run.Output);
        Assert.Contains("could not write 2 events", run.Log.ToString());

        Assert.Equal((200, 2), run.PostIds("e3", "e4"));
        Assert.Equal((200, 0), run.PostIds("e1", "e2", "e3", "e4"));
        // An id repeated inside one batch is also written once: two events sent, one received.
        Assert.Equal((200, 1), run.PostIds("e5", "e5"));
        Assert.Equal(["e1", "e2", "e3", "e4", "e5"], CollectorRun.Ids(run.Lines()));
    }

    [Fact]
    public async Task Batches_sent_at_once_with_shared_ids_write_each_event_once_and_count_it_once()
    {
        await using var run = await CollectorRun.StartAsync();
        using var http = new HttpClient();
        // 40 batches of 10 ids out of 100: each id in four batches, many of them in one group commit.
        var batches = Enumerable.Range(0, 40).Select(b => Enumerable.Range(0, 10).Select(i => $"id{(b * 10 + i) % 100}").ToArray()).ToList();
        // Batches b, b+10, b+20 and b+30 carry the same ten ids, since (b * 10 + i) % 100 repeats
        // every ten batches. HttpClient is used in place of the blocking curl helper so that the
        // requests overlap.
        var answers = await Task.WhenAll(batches.Select(async ids =>
        {
            var body = new JsonObject { ["app_id"] = "APP", ["events"] = new JsonArray(ids.Select(id => (JsonNode)new JsonObject { ["id"] = id }).ToArray()) };
            using var answer = await http.PostAsync(run.Server.EventsUrl, new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json"));
            return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["received"]!.GetValue<int>();
        }));
        // 400 events are sent but only 100 ids exist. Which of the overlapping batches gets credit
        // for an id is left open, so only the sum of the answers is fixed.
        Assert.Equal(100, answers.Sum());
        var written = CollectorRun.Ids(run.Lines());
        Assert.Equal(100, written.Count);
        Assert.Equal(100, written.Distinct().Count());
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("""[{"id":"a"}]""")]
    [InlineData("not json")]
    [InlineData("""{"app_id":"APP"}""")]
    [InlineData("""{"app_id":"APP","events":{"id":"a"}}""")]
    [InlineData("""{"app_id":42,"events":[]}""")]
    [InlineData("""{"app_id":"APP","events":[{"id":5}]}""")]
    [InlineData("""{"app_id":"APP","events":[{"id":""}]}""")]
    [InlineData("""{"app_id":"APP","events":[{"name":"no id"}]}""")]
    [InlineData("""{"app_id":"APP","events":["a"]}""")]
    public async Task Wrong_shapes_are_400_with_a_reason_and_write_nothing(string body)
    {
        await using var run = await CollectorRun.StartAsync();
        var (status, answer) = run.Post(body);
        Assert.Equal(400, status);
        // The answer must still be JSON with an error field, so a bare 400 with an empty or plain
        // text body would fail here.
        Assert.NotNull(JsonNode.Parse(answer)!["error"]);
        Assert.Empty(run.Lines());
    }

    [Fact]
    public async Task The_batch_app_id_wins_over_an_event_s_own_and_other_methods_get_405_with_allow()
    {
        await using var run = await CollectorRun.StartAsync();
        Assert.Equal(200, run.Post("""{"app_id":"GAME","events":[{"id":"x","app_id":"OTHER","name":"tap"}]}""").Status);
        var line = Assert.Single(run.Lines());
        Assert.Equal("GAME", line["app_id"]!.GetValue<string>());
        Assert.Equal("tap", line["name"]!.GetValue<string>());

        // Without a body or -X curl sends a GET, and -i puts the status line and headers into the
        // output. Curl still exits with 0 on a 405, so the status has to be read from the first
        // line.
        var (code, headers, _) = Curl.Run("-i", run.Server.EventsUrl.ToString());
        Assert.Equal(0, code);
        Assert.Contains("405", headers.Split('\n')[0]);
        Assert.Contains("Allow: POST", headers, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_output_rotates_by_size_and_by_day_and_the_window_of_ids_is_bounded_across_a_restart()
    {
        // Starts one hour before midnight UTC, so that moving the clock by two hours crosses into
        // the next day without waiting.
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 4, 23, 0, 0, TimeSpan.Zero));
        await using var run = await CollectorRun.StartAsync(o => o with { MaxFileBytes = 300, DeduplicationWindow = 4, Clock = clock });

        for (int i = 0; i < 6; i++) Assert.Equal((200, 2), run.PostIds($"a{i}", $"b{i}"));
        var bySize = EventFile.ClosedFiles(run.Output).ToList();
        Assert.True(bySize.Count >= 2, string.Join(", ", bySize));
        Assert.All(bySize, f => Assert.StartsWith("events.2027-01-04.", Path.GetFileName(f)));
        // The limit holds for the finished file: a batch that would push it past 300 bytes must go
        // into a new one, and no empty file may be closed.
        Assert.All(bySize, f => Assert.InRange(new FileInfo(f).Length, 1, 300));

        clock.Now = clock.Now.AddHours(2);
        Assert.Equal((200, 1), run.PostIds("next-day"));
        var closed = EventFile.ClosedFiles(run.Output).ToList();
        // The first event of the new day closes the file left open from the day before, which adds
        // exactly one closed file and leaves next-day alone in the open one.
        Assert.Equal(bySize.Count + 1, closed.Count);
        Assert.Equal(["next-day"], CollectorRun.Ids(run.Lines()));

        // Every event once, across the closed files and the open one.
        var all = closed.Append(run.Output).SelectMany(f => CollectorRun.Ids(run.Lines(f))).ToList();
        // Six batches of two ids plus next-day make 13.
        Assert.Equal(13, all.Count);
        Assert.Equal(13, all.Distinct().Count());

        // The window holds the last four ids, also after a restart; older ones fall out.
        await run.RestartAsync();
        // Ids arrived as a0, b0 up to a5, b5, then next-day, so the last four are b4, a5, b5 and
        // next-day. a4 is the fifth from the end, which is why it is accepted again below.
        Assert.Equal((200, 0), run.PostIds("next-day", "b5", "a5", "b4"));
        Assert.Equal((200, 1), run.PostIds("a4"));
        // The file of seen ids may grow to 128 bytes here but no further, so it stays bounded by
        // the window rather than by the number of events ever received.
        Assert.InRange(new FileInfo(run.Output + AnalyticsCollectorServer.SeenIdsSuffix).Length, 16, 2 * 4 * 16);
    }

    [Fact]
    public async Task Rotating_by_size_only_keeps_the_next_day_in_the_open_file()
    {
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 4, 23, 0, 0, TimeSpan.Zero));
        await using var run = await CollectorRun.StartAsync(o => o with { RotateDaily = false, Clock = clock });
        Assert.Equal((200, 1), run.PostIds("late"));
        clock.Now = clock.Now.AddHours(2);
        Assert.Equal((200, 1), run.PostIds("early"));
        Assert.Empty(EventFile.ClosedFiles(run.Output));
        Assert.Equal(["late", "early"], CollectorRun.Ids(run.Lines()));
    }

    [Fact]
    public async Task Closed_files_are_archived_to_object_storage_and_deleted_locally_once_confirmed()
    {
        using var moto = new MotoServer();
        var store = new ObjectStorageSettings(moto.Endpoint, "test", "test");
        await using var run = await CollectorRun.StartAsync(o => o with { MaxFileBytes = 300, Archive = store, ArchiveBucket = "analytics-archive" });

        var sent = Enumerable.Range(0, 12).Select(i => $"ev{i}").ToList();
        // Pairs are posted one after another, so the order in which events reach the files is
        // known and can be compared at the end.
        foreach (var pair in sent.Chunk(2)) Assert.Equal((200, 2), run.PostIds(pair));

        using var s3 = store.CreateClient();
        // Archiving goes on after the posts have been answered, so the test polls until no closed
        // file is left. After 30 seconds the loop gives up and the assertion below reports the
        // files that remain.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (EventFile.ClosedFiles(run.Output).Any() && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Empty(EventFile.ClosedFiles(run.Output));

        var listed = await s3.ListObjectsV2Async(new ListObjectsV2Request { BucketName = "analytics-archive" });
        Assert.NotEmpty(listed.S3Objects);
        var archived = new List<string>();
        Assert.All(listed.S3Objects, item => Assert.Matches(@"^events\.\d{4}-\d{2}-\d{2}\.\d+\.jsonl$", item.Key));
        // Closed files are numbered within their day: the tenth sorts after the ninth, not after the first.
        foreach (var item in listed.S3Objects.OrderBy(o => o.Key.Split('.')[1], StringComparer.Ordinal).ThenBy(o => int.Parse(o.Key.Split('.')[2])))
        {
            using var answer = await s3.GetObjectAsync("analytics-archive", item.Key);
            archived.AddRange(CollectorRun.Ids(CollectorRun.ParseLines(await new StreamReader(answer.ResponseStream).ReadToEndAsync())));
        }
        // The newest events are still in the open file, which is not archived, so its ids complete
        // the sequence. Comparing whole lists catches lost, repeated and reordered events alike.
        Assert.Equal(sent, archived.Concat(CollectorRun.Ids(run.Lines())).ToList());
        Assert.Contains("archived events.", run.Log.ToString());
    }

    [Fact]
    public async Task The_collector_listens_on_the_address_it_is_given()
    {
        await using var run = await CollectorRun.StartAsync(o => o with { Host = IPAddress.Parse("127.0.0.2") });
        Assert.Equal("127.0.0.2", run.Server.EventsUrl.Host);
        Assert.Equal((200, 1), run.PostIds("a"));
    }
}
