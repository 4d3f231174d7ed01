using System.Globalization;
using System.Text;
using Engine;

namespace Velstra;

/// <summary>
/// Events not yet accepted by the collector, one JSON object per line of a file, so they survive going offline and
/// a restart. Appends go to the end of the file; sending moves a read offset kept in a small file beside it, so
/// removing sent events costs in proportion to what was sent, and the sent head is cut off once it outweighs the
/// rest. The queue holds at most <see cref="MaxBytes"/>: past it the oldest events are dropped. A line cut short by
/// a crash is skipped when the file is read. Any thread.
/// </summary>
internal sealed class AnalyticsQueue
{
    public const long DefaultMaxBytes = 16L << 20;

    // The sent head is cut off only past this size, so short queues seldom rewrite their file, and the file never
    // grows past twice the limit.
    long CompactAfterBytes => Math.Min(1L << 20, MaxBytes / 2);

    readonly string _path;
    readonly string _sentPath;
    readonly string _rejectedPath;
    readonly Queue<(long Start, int Length)> _lines = new();
    readonly object _lock = new();
    readonly string? _refusal;
    long _head;
    long _length;

    /// <param name="path">The queue file.</param>
    /// <param name="maxBytes">Most bytes the queued events take on disk.</param>
    /// <param name="root">The folder the queue's files must stay in; the queue file's own folder when null.</param>
    public AnalyticsQueue(string path, long maxBytes = DefaultMaxBytes, string? root = null)
    {
        _path = path;
        _sentPath = path + ".sent";
        _rejectedPath = path + ".rejected";
        MaxBytes = maxBytes > 0 ? maxBytes : DefaultMaxBytes;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        root ??= folder;
        _refusal = ContainedFile.Claim(root, _path) ?? ContainedFile.Claim(root, _sentPath) ?? ContainedFile.Claim(root, _rejectedPath);
        if (_refusal is not null)
        {
            Debug.LogError("[analytics] events are not queued: " + _refusal);
            return;
        }
        Load();
    }

    public long MaxBytes { get; }

    /// <summary>Where events the collector refused are set aside.</summary>
    public string RejectedPath => _rejectedPath;

    public int Count
    {
        get { lock (_lock) return _lines.Count; }
    }

    /// <summary>Queues one event (a JSON object on one line); an event larger than the whole queue is dropped with a warning.</summary>
    public void Append(string line)
    {
        if (_refusal is not null) return;
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        if (bytes.Length > MaxBytes)
        {
            Debug.LogWarning($"[analytics] an event of {bytes.Length} bytes is larger than the queue's limit of {MaxBytes} bytes: dropped");
            return;
        }
        lock (_lock)
        {
            // A full queue drops a quarter at once: one line for many events rather than one for each.
            int dropped = 0;
            if (_length - _head + bytes.Length > MaxBytes)
                while (_lines.Count > 0 && _length - _head + bytes.Length > MaxBytes * 3 / 4)
                {
                    Advance(1);
                    dropped++;
                }
            if (dropped > 0)
            {
                SaveHead();
                CompactIfWorthIt();
                Debug.LogWarning($"[analytics] the queue reached its limit of {MaxBytes} bytes: the {dropped} oldest events were dropped");
            }
            using (var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read))
                file.Write(bytes);
            _lines.Enqueue((_length, bytes.Length - 1));
            _length += bytes.Length;
        }
    }

    /// <summary>The oldest events, at most <paramref name="max"/>.</summary>
    public List<string> Peek(int max)
    {
        lock (_lock)
        {
            int count = Math.Min(max, _lines.Count);
            var result = new List<string>(count);
            if (count == 0) return result;
            var lines = _lines.Take(count).ToArray();
            long from = lines[0].Start;
            var span = new byte[lines[^1].Start + lines[^1].Length - from];
            using (var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                file.Position = from;
                file.ReadExactly(span);
            }
            foreach (var line in lines) result.Add(Encoding.UTF8.GetString(span, (int)(line.Start - from), line.Length));
            return result;
        }
    }

    /// <summary>Forgets the <paramref name="count"/> oldest events, once the collector has them.</summary>
    public void RemoveOldest(int count)
    {
        lock (_lock)
        {
            Advance(count);
            SaveHead();
            CompactIfWorthIt();
        }
    }

    /// <summary>
    /// Moves the oldest event, which the collector refused, to <see cref="RejectedPath"/> (while that stays within the
    /// queue's limit) and out of the queue; true when it was kept there.
    /// </summary>
    public bool SetAsideOldest()
    {
        lock (_lock)
        {
            var oldest = Peek(1);
            if (oldest.Count == 0) return false;
            var bytes = Encoding.UTF8.GetBytes(oldest[0] + "\n");
            bool kept = (File.Exists(_rejectedPath) ? new FileInfo(_rejectedPath).Length : 0) + bytes.Length <= MaxBytes;
            if (kept)
                using (var file = new FileStream(_rejectedPath, FileMode.Append, FileAccess.Write, FileShare.Read))
                    file.Write(bytes);
            RemoveOldest(1);
            return kept;
        }
    }

    void Advance(int count)
    {
        for (int i = 0; i < count && _lines.TryDequeue(out var line); i++) _head = line.Start + line.Length + 1;
        if (_lines.Count == 0) _head = _length;
    }

    void CompactIfWorthIt()
    {
        if (_head > CompactAfterBytes && _head > _length - _head) Compact();
    }

    void SaveHead() => AtomicFile.WriteAllText(_sentPath, _head.ToString(CultureInfo.InvariantCulture));

    // The head goes to 0 before the file is cut: a crash in between sends events again (the collector knows their
    // ids), where the other order would skip unsent ones.
    void Compact()
    {
        long head = _head;
        var shifted = new Queue<(long, int)>(_lines.Select(l => (l.Start - head, l.Length)));
        _head = 0;
        SaveHead();
        AtomicFile.Write(_path, target =>
        {
            using var source = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            source.Position = head;
            source.CopyTo(target);
        });
        _length -= head;
        _lines.Clear();
        foreach (var line in shifted) _lines.Enqueue(line);
    }

    void Load()
    {
        if (!File.Exists(_path)) return;
        var bytes = File.ReadAllBytes(_path);
        _length = bytes.Length;
        long head = 0;
        if (File.Exists(_sentPath) && long.TryParse(File.ReadAllText(_sentPath), NumberStyles.None, CultureInfo.InvariantCulture, out var saved)
            && saved <= bytes.Length && (saved == 0 || bytes[saved - 1] == '\n'))
            head = saved;
        _head = head;
        int start = (int)head;
        for (int i = start; i < bytes.Length; i++)
        {
            if (bytes[i] != '\n') continue;
            if (IsWhole(bytes.AsMemory(start, i - start))) _lines.Enqueue((start, i - start));
            start = i + 1;
        }
        // A crash may have cut the last line: the next event must start a line of its own.
        if (start < bytes.Length)
        {
            using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.WriteByte((byte)'\n');
            _length++;
        }
        if (_lines.Count == 0) _head = _length;
    }

    static bool IsWhole(ReadOnlyMemory<byte> line) =>
        line.Length >= 2 && line.Span[0] == '{' && line.Span[^1] == '}' && JsonUtil.IsObject(line);
}
