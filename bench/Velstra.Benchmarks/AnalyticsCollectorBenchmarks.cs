using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Velstra.Tools;

namespace Velstra.Benchmarks;

/// <summary>
/// The analytics collector's throughput: 10,000 events posted as 200 batches of 50 by 8 senders at once, each
/// batch parsed, checked, de-duplicated, appended and flushed to disk before it is answered. The baseline is the
/// same posts to a bare endpoint on the same web host that reads each body and answers, which is what HTTP alone
/// costs. The memory of the de-duplication window is measured beside it: a million ids kept as the collector
/// keeps them against the set of id strings it kept before ("// retained" lines in the log).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsCollectorBenchmarks
{
    const int Batches = 200;
    const int BatchEvents = 50;
    const int Senders = 8;
    const int WindowIds = 1_000_000;

    string _folder = "";
    AnalyticsCollectorServer _collector = null!;
    WebApplication _bare = null!;
    Uri _bareUrl = null!;
    HttpClient _http = null!;
    long _next;

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velstra-bench-analytics-" + Guid.NewGuid().ToString("N"));
        _collector = AnalyticsCollectorServer.StartAsync(Path.Combine(_folder, "events.jsonl")).GetAwaiter().GetResult();
        (_bare, var baseUrl) = DevWebHost.StartAsync(async context =>
        {
            await context.Request.Body.CopyToAsync(Stream.Null);
            await context.Response.WriteAsync("{\"received\":50}");
        }, IPAddress.Loopback, 0, null, CancellationToken.None).GetAwaiter().GetResult();
        _bareUrl = new Uri(baseUrl, "events");
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Senders });
        MeasureWindow();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _http.Dispose();
        _collector.DisposeAsync().AsTask().Wait();
        _bare.StopAsync().Wait();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Task BareEndpoint() => Post(_bareUrl);

    [Benchmark]
    public Task Collector() => Post(_collector.EventsUrl);

    async Task Post(Uri url)
    {
        await Parallel.ForEachAsync(Enumerable.Range(0, Batches), new ParallelOptions { MaxDegreeOfParallelism = Senders }, async (_, token) =>
        {
            using var content = new StringContent(Batch(), Encoding.UTF8, "application/json");
            using var answer = await _http.PostAsync(url, content, token);
            answer.EnsureSuccessStatusCode();
        });
    }

    // A batch as the client sends it: new ids every time, so every event is written.
    string Batch()
    {
        var body = new StringBuilder("{\"app_id\":\"0123456789ABCDEF0123456789ABCDEF\",\"events\":[");
        for (int i = 0; i < BatchEvents; i++)
        {
            long id = Interlocked.Increment(ref _next);
            if (i > 0) body.Append(',');
            body.Append("{\"id\":\"").Append(id.ToString("x32")).Append("\",\"time\":1767500000000,\"name\":\"event\",")
                .Append("\"install_id\":\"5f0c0e6d0b1a4f4e9d8c7b6a59483726\",\"session_id\":\"8e7d6c5b4a3928171615141312111009\",")
                .Append("\"version\":\"1.2\",\"platform\":\"Android\",\"args\":{\"action_id\":\"tap\",\"parameters\":{\"n\":1}}}");
        }
        return body.Append("]}").ToString();
    }

    static void MeasureWindow()
    {
        var journal = Path.Combine(Path.GetTempPath(), "velstra-bench-window-" + Guid.NewGuid().ToString("N"));
        var ids = new string[1000];
        long before = Retained();
        using (var window = new SeenIdWindow(journal, WindowIds))
        {
            for (int round = 0; round < WindowIds / ids.Length; round++)
            {
                for (int i = 0; i < ids.Length; i++) ids[i] = ((long)round * ids.Length + i).ToString("x32");
                window.Add(ids);
            }
            Console.WriteLine($"// retained: window of {WindowIds:N0} ids {(Retained() - before) / (1 << 20)} MiB ({(Retained() - before) / WindowIds} B an id), journal {new FileInfo(journal).Length / (1 << 20)} MiB");
            GC.KeepAlive(window);
        }
        File.Delete(journal);

        before = Retained();
        var strings = new HashSet<string>(StringComparer.Ordinal);
        for (long i = 0; i < WindowIds; i++) strings.Add(i.ToString("x32"));
        Console.WriteLine($"// retained: set of {WindowIds:N0} id strings {(Retained() - before) / (1 << 20)} MiB ({(Retained() - before) / WindowIds} B an id)");
        GC.KeepAlive(strings);
    }

    static long Retained()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
