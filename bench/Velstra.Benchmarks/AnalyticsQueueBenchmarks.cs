using BenchmarkDotNet.Attributes;

namespace Velstra.Benchmarks;

/// <summary>
/// Draining 100,000 queued analytics events (about 24 MB) in the sender's batches of 50, beside writing the same
/// events into the queue once: removing what was sent should cost a small part of what queueing it did. The bytes
/// each writes are printed once by <see cref="CountBytesWritten"/>.
/// </summary>
public class AnalyticsQueueBenchmarks
{
    const int Events = 100_000;
    const long Limit = 64L << 20;

    string _folder = "";
    string[] _lines = [];

    string QueueFile => Path.Combine(_folder, "queue.jsonl");

    [GlobalSetup]
    public void Prepare()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"velstra-analytics-bench-{Environment.ProcessId}");
        var pad = new string('x', 160);
        _lines = Enumerable.Range(0, Events)
            .Select(i => $"{{\"id\":\"{Guid.NewGuid():N}\",\"time\":{i},\"name\":\"event\",\"args\":{{\"pad\":\"{pad}\"}}}}")
            .ToArray();
        CountBytesWritten();
    }

    [GlobalCleanup]
    public void Remove() => Directory.Delete(_folder, recursive: true);

    [IterationSetup(Target = nameof(Drain))]
    public void Fill()
    {
        Reset();
        var queue = new AnalyticsQueue(QueueFile, Limit);
        foreach (var line in _lines) queue.Append(line);
    }

    [IterationSetup(Target = nameof(Queue))]
    public void Reset()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        Directory.CreateDirectory(_folder);
    }

    [Benchmark(Baseline = true)]
    public int Queue()
    {
        var queue = new AnalyticsQueue(QueueFile, Limit);
        foreach (var line in _lines) queue.Append(line);
        return queue.Count;
    }

    [Benchmark]
    public int Drain()
    {
        var queue = new AnalyticsQueue(QueueFile, Limit);
        while (queue.Count > 0) queue.RemoveOldest(queue.Peek(AnalyticsClient.BatchSize).Count);
        return queue.Count;
    }

    void CountBytesWritten()
    {
        Reset();
        long before = WrittenBytes();
        Queue();
        long queued = WrittenBytes() - before;
        before = WrittenBytes();
        Drain();
        Console.WriteLine($"// bytes written: queueing {Events} events {queued:N0}, draining them {WrittenBytes() - before:N0}");
    }

    // What this process handed to write(2), from the kernel's own count.
    static long WrittenBytes() =>
        long.Parse(File.ReadLines("/proc/self/io").First(l => l.StartsWith("wchar:", StringComparison.Ordinal))[6..].Trim());
}
