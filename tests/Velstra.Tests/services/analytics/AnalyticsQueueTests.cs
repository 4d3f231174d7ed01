/*
 * Exercises the disk-backed event queue and the client that empties it. Events are JSON lines in
 * one file, and the tests open new AnalyticsQueue objects on the same path to stand for a restart
 * and to see what really reached the disk. They cover the size limit, removal, a half-written last
 * line and a symbolic link at the queue's path. The last test connects an AnalyticsClient to a
 * small HTTP listener and checks which events arrive and which are set aside.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Velstra.Tests.services.analytics;

public sealed class AnalyticsQueueTests : IDisposable
{
    readonly TempFolder _folder = new();
    /// <summary>
    /// Captures from all threads, so that warnings logged away from the test's own thread are
    /// counted too.
    /// </summary>
    readonly LogCapture _log = new(allThreads: true);

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    string QueueFile => _folder.Combine("analytics/queue.jsonl");

    /// <summary>
    /// The text is plain ASCII, so its length in characters is also its size in bytes. Event(0)
    /// with the default padding is 104 characters, or 105 with the newline.
    /// </summary>
    static string Event(int n, int padding = 60) => $"{{\"id\":\"e{n}\",\"name\":\"event\",\"args\":{{\"pad\":\"{new string('x', padding)}\"}}}}";

    [Fact]
    public void A_full_queue_drops_its_oldest_events_in_a_few_lines_and_stays_within_its_limit_on_disk()
    {
        var queue = new AnalyticsQueue(QueueFile, maxBytes: 50_000);
        for (int i = 0; i < 5_000; i++) queue.Append(Event(i));

        // The file may grow to twice the limit, while the events still kept must fit the limit
        // itself, as checked below.
        Assert.InRange(new FileInfo(QueueFile).Length, 0, 2 * 50_000);
        var kept = queue.Peek(int.MaxValue);
        Assert.Equal(Event(4_999), kept[^1]);
        // At 105 bytes an event, between 37,500 and 50,000 bytes means 358 to 476 events kept. The
        // lower bound catches a queue that throws away far more than it has to.
        Assert.InRange(kept.Count * (Event(0).Length + 1), 50_000 * 3 / 4, 50_000);
        var drops = _log.Warnings.Where(w => w.Contains("oldest events were dropped")).ToList();
        // At most 50 warnings for 5,000 appends: drops must happen in batches, not one event at a
        // time.
        Assert.InRange(drops.Count, 1, 5_000 / 100);
        // The count each line gives adds up to what is gone.
        Assert.Equal(5_000 - kept.Count, drops.Sum(w => int.Parse(w.Split("the ")[^1].Split(' ')[0])));
        Assert.Equal(kept, new AnalyticsQueue(QueueFile, maxBytes: 50_000).Peek(int.MaxValue));
    }

    [Fact]
    public void Sent_events_leave_without_rewriting_the_file_and_a_restart_starts_after_them()
    {
        var queue = new AnalyticsQueue(QueueFile);
        for (int i = 0; i < 3_000; i++) queue.Append(Event(i));
        var length = new FileInfo(QueueFile).Length;

        // Twenty removals of 50 take away e0 to e999, so 2,000 of the 3,000 events are left and
        // e1000 comes first.
        for (int i = 0; i < 20; i++) queue.RemoveOldest(50);

        // Removing costs in proportion to what was sent: the queue file itself is not written again.
        Assert.Equal(length, new FileInfo(QueueFile).Length);
        // A fresh object knows nothing of the removals above except what it finds on disk.
        var again = new AnalyticsQueue(QueueFile);
        Assert.Equal(2_000, again.Count);
        Assert.Equal([Event(1_000), Event(1_001)], again.Peek(2));
    }

    [Fact]
    public void A_line_cut_by_a_crash_is_skipped_and_the_next_event_starts_a_line_of_its_own()
    {
        var queue = new AnalyticsQueue(QueueFile);
        queue.Append(Event(1));
        // No newline follows the fragment, as when a write was interrupted. If the next event were
        // simply appended, it would join this line and be lost with it.
        File.AppendAllText(QueueFile, "{\"id\":\"cut");

        new AnalyticsQueue(QueueFile).Append(Event(2));

        Assert.Equal([Event(1), Event(2)], new AnalyticsQueue(QueueFile).Peek(10));
    }

    [Fact]
    public void A_link_in_the_queues_place_is_replaced_and_the_file_it_led_to_is_left_alone()
    {
        var outside = _folder.File("outside/notes.txt", "mine");
        Directory.CreateDirectory(_folder.Combine("analytics"));
        File.CreateSymbolicLink(QueueFile, outside);

        new AnalyticsQueue(QueueFile).Append(Event(1));

        Assert.Equal("mine", File.ReadAllText(outside));
        // A null link target means that an ordinary file now stands where the link was.
        Assert.Null(new FileInfo(QueueFile).LinkTarget);
        Assert.Equal([Event(1)], new AnalyticsQueue(QueueFile).Peek(10));
    }

    // A collector stand-in on loopback that refuses, as the real one does, a batch holding a malformed or oversized event.
    [Fact]
    public void Events_the_collector_refuses_are_set_aside_one_by_one_and_the_rest_arrive_in_order()
    {
        var port = LoopbackPort.Free();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var received = new List<string>();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                // Disposing the listener makes the pending call throw, which is how this
                // background loop ends.
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                var body = await new StreamReader(context.Request.InputStream).ReadToEndAsync();
                var events = JsonNode.Parse(body)!["events"]!.AsArray();
                // Size is judged first, giving 413 above 100,000 characters; then an id that is
                // not a string gives 400. One bad event refuses its whole batch, so the client has
                // to narrow the batch down to find it.
                context.Response.StatusCode = body.Length > 100_000 ? 413
                    : events.Any(e => e!["id"]!.GetValueKind() != System.Text.Json.JsonValueKind.String) ? 400 : 200;
                // Ids are stored before the response is closed, so once the client has its 200
                // they are already in the list. The lock is needed because this runs on another
                // thread than the assertions.
                if (context.Response.StatusCode == 200)
                    lock (received) received.AddRange(events.Select(e => (string)e!["id"]!));
                context.Response.Close();
            }
        });
        var lines = Enumerable.Range(0, 120).Select(i => Event(i)).ToList();
        lines[37] = "{\"id\":42,\"name\":\"event\"}";
        lines[90] = Event(90, padding: 200_000);
        Directory.CreateDirectory(_folder.Combine("analytics"));
        // Written straight to the file before the client exists, so the client starts with these
        // lines as its backlog.
        File.WriteAllLines(QueueFile, lines);

        using (var client = new AnalyticsClient("app", $"http://127.0.0.1:{port}/events", QueueFile, new AnalyticsIdentity("install", "session", "1.1", "LinuxPlayer")))
            Assert.True(SpinWait.SpinUntil(() => client.Pending == 0, TimeSpan.FromSeconds(20)));

        var expected = Enumerable.Range(0, 120).Where(i => i is not (37 or 90)).Select(i => "e" + i);
        lock (received) Assert.Equal(expected, received);
        // The refused lines are kept unchanged and in queue order in a file next to the queue.
        Assert.Equal([lines[37], lines[90]], File.ReadAllLines(QueueFile + ".rejected"));
        Assert.Equal(2, _log.Warnings.Count(w => w.Contains("the collector refused an event")));
    }
}
