namespace Velstra;

/// <summary>
/// Events not yet accepted by the collector, one JSON object per line in a file, so they survive going offline and
/// a restart. Appends go straight to the file; removing sent events rewrites it whole (temporary file, then
/// rename). A line cut short by a crash is dropped when the file is read. Any thread.
/// </summary>
internal sealed class AnalyticsQueue
{
    readonly string _path;
    readonly List<string> _lines = new();
    readonly object _lock = new();

    public AnalyticsQueue(string path)
    {
        _path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path)) return;
        foreach (var line in File.ReadAllLines(path))
            if (IsWhole(line)) _lines.Add(line);
    }

    public int Count
    {
        get { lock (_lock) return _lines.Count; }
    }

    public void Append(string line)
    {
        lock (_lock)
        {
            File.AppendAllText(_path, line + "\n");
            _lines.Add(line);
        }
    }

    /// <summary>The oldest events, at most <paramref name="max"/>.</summary>
    public List<string> Peek(int max)
    {
        lock (_lock) return _lines.GetRange(0, Math.Min(max, _lines.Count));
    }

    /// <summary>Forgets the <paramref name="count"/> oldest events, once the collector has them.</summary>
    public void RemoveOldest(int count)
    {
        lock (_lock)
        {
            _lines.RemoveRange(0, Math.Min(count, _lines.Count));
            Engine.AtomicFile.Write(_path, stream =>
            {
                using var writer = new StreamWriter(stream, leaveOpen: true);
                foreach (var line in _lines) writer.WriteLine(line);
            });
        }
    }

    static bool IsWhole(string line)
    {
        if (line.Length < 2 || line[0] != '{' || line[^1] != '}') return false;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(line);
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }
}
