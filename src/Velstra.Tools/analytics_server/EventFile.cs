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
    DateOnly _day;

    public EventFile(string path, long maxBytes, bool daily, TimeProvider clock, Action<string> closed)
    {
        _path = path;
        _maxBytes = maxBytes;
        _daily = daily;
        _clock = clock;
        _closed = closed;
        _day = File.Exists(path) ? DateOnly.FromDateTime(File.GetLastWriteTimeUtc(path)) : Today();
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

    void Close()
    {
        var folder = Path.GetDirectoryName(_path)!;
        var stem = Path.GetFileNameWithoutExtension(_path);
        var extension = Path.GetExtension(_path);
        string closed;
        int n = 1;
        do closed = Path.Combine(folder, $"{stem}.{_day:yyyy-MM-dd}.{n++}{extension}");
        while (File.Exists(closed));
        File.Move(_path, closed);
        _closed(closed);
    }

    DateOnly Today() => DateOnly.FromDateTime(_clock.GetUtcNow().UtcDateTime);

    [GeneratedRegex(@"^\.(?<day>\d{4}-\d{2}-\d{2})\.(?<n>\d{1,9})(?<ext>(\.[^.]*)?)$")]
    private static partial Regex ClosedSuffix();
}
