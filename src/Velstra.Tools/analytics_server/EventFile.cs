using System.Globalization;
using System.Text.RegularExpressions;

namespace Velstra.Tools;

/// <summary>
/// The collector's output: one file that batches are appended to, each batch whole and on disk before the call
/// returns, or not at all. The file is closed (renamed to "name.yyyy-MM-dd.n.ext", the UTC day it began) before it
/// would pass its size limit and, when rotating daily, when the day changes. Not thread-safe: the collector's
/// committer is its one caller.
/// </summary>
internal sealed partial class EventFile
{
    readonly string _path;
    readonly long _maxBytes;
    readonly bool _daily;
    readonly TimeProvider _clock;
    readonly Action<string> _closed;
    readonly string _lastClosedPath;
    DateOnly _day;
    (DateOnly Day, int Number) _lastClosed;

    public EventFile(string path, long maxBytes, bool daily, TimeProvider clock, Action<string> closed)
    {
        _path = path;
        _maxBytes = maxBytes;
        _daily = daily;
        _clock = clock;
        _closed = closed;
        _lastClosedPath = path + ".last";
        _day = File.Exists(path) ? DateOnly.FromDateTime(File.GetLastWriteTimeUtc(path)) : Today();
        _lastClosed = ReadLastClosed();
    }

    /// <summary>Appends <paramref name="block"/> and flushes it to disk; on failure none of it stays in the file.</summary>
    public void Append(ReadOnlySpan<byte> block)
    {
        var today = Today();
        long length = File.Exists(_path) ? new FileInfo(_path).Length : 0;
        if (length > 0 && ((_daily && today != _day) || length + block.Length > _maxBytes))
        {
            Close();
            length = 0;
        }
        if (length == 0) _day = today;
        using var stream = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        long start = stream.Seek(0, SeekOrigin.End);
        try
        {
            stream.Write(block);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            // A half-written batch would be written again when the client resends it.
            try { stream.SetLength(start); }
            catch (IOException) { }
            throw;
        }
    }

    /// <summary>The closed files beside <paramref name="path"/>, oldest first.</summary>
    public static IEnumerable<string> ClosedFiles(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var extension = Path.GetExtension(path);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, stem + ".*")
            .Select(file => (File: file, Match: ClosedSuffix().Match(Path.GetFileName(file)[stem.Length..])))
            .Where(f => f.Match.Success && f.Match.Groups["ext"].Value == extension)
            .OrderBy(f => f.Match.Groups["day"].Value, StringComparer.Ordinal)
            .ThenBy(f => int.Parse(f.Match.Groups["n"].Value, CultureInfo.InvariantCulture))
            .Select(f => f.File);
    }

    // A closed file leaves the folder once archived, so its number is remembered beside the output: a name used
    // again would overwrite the archived copy of the earlier file.
    void Close()
    {
        int n = _lastClosed.Day == _day ? _lastClosed.Number : 0;
        string closed;
        do closed = ClosedName(_day, ++n);
        while (File.Exists(closed));
        File.Move(_path, closed);
        _lastClosed = (_day, n);
        Engine.AtomicFile.WriteAllText(_lastClosedPath, $"{_day:yyyy-MM-dd} {n}");
        _closed(closed);
    }

    string ClosedName(DateOnly day, int n) =>
        Path.Combine(Path.GetDirectoryName(_path)!, $"{Path.GetFileNameWithoutExtension(_path)}.{day:yyyy-MM-dd}.{n}{Path.GetExtension(_path)}");

    (DateOnly, int) ReadLastClosed()
    {
        try
        {
            var fields = File.ReadAllText(_lastClosedPath).Split(' ');
            if (fields.Length == 2 && DateOnly.TryParseExact(fields[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                return (day, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return default;
    }

    DateOnly Today() => DateOnly.FromDateTime(_clock.GetUtcNow().UtcDateTime);

    [GeneratedRegex(@"^\.(?<day>\d{4}-\d{2}-\d{2})\.(?<n>\d{1,9})(?<ext>(\.[^.]*)?)$")]
    private static partial Regex ClosedSuffix();
}
