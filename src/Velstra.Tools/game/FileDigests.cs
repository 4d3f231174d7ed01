using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace Velstra.Tools;

/// <summary>
/// The SHA-256 of the files a build reads, kept in its cache between runs: a file whose size and time are the ones
/// recorded with its digest is not read again. A time is kept only when it is older than the file system's clock
/// at the start of the run, since a file written later may change again within the same tick of that clock unseen.
/// </summary>
internal sealed class FileDigests
{
    const string Header = "velstra file digests 1";

    readonly string _file;
    readonly long _trustedBefore;
    readonly Dictionary<string, (long Length, long Ticks, byte[] Digest)> _known;
    readonly Dictionary<string, (long Length, long Ticks, byte[] Digest)> _seen = new(StringComparer.Ordinal);
    bool _changed;

    FileDigests(string file, long trustedBefore, Dictionary<string, (long, long, byte[])> known)
    {
        _file = file;
        _trustedBefore = trustedBefore;
        _known = known;
    }

    /// <summary>The digests kept in <paramref name="folder"/>; none when it holds no readable list.</summary>
    public static FileDigests Load(string folder)
    {
        long trustedBefore = FileSystemClock.Now(folder);
        var file = Path.Combine(folder, "digests");
        return new FileDigests(file, trustedBefore, File.Exists(file) ? Parse(File.ReadAllLines(file)) : new(StringComparer.Ordinal));
    }

    public byte[] Of(string path)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        long length = info.Length, ticks = info.LastWriteTimeUtc.Ticks;
        if (!_known.TryGetValue(full, out var known) || known.Length != length || known.Ticks != ticks)
        {
            _changed = true;
            using var stream = File.OpenRead(full);
            known = (length, ticks, SHA256.HashData(stream));
        }
        if (ticks < _trustedBefore) _seen[full] = known;
        else _changed = true;
        return known.Digest;
    }

    /// <summary>Keeps the digests of the files read in this run (paths with a tab or a line break are left out).</summary>
    public void Save()
    {
        // A run that found every file as recorded (a build with nothing to do) leaves the list as it is.
        if (!_changed && _seen.Count == _known.Count) return;
        var lines = _seen.Where(pair => !pair.Key.Contains('\t') && !pair.Key.Contains('\n'))
            .Select(pair => string.Join('\t', pair.Key, pair.Value.Length.ToString(CultureInfo.InvariantCulture),
                pair.Value.Ticks.ToString(CultureInfo.InvariantCulture), Convert.ToHexStringLower(pair.Value.Digest)));
        AtomicFile.WriteAllText(_file, string.Join('\n', lines.Prepend(Header)) + "\n");
    }

    static Dictionary<string, (long, long, byte[])> Parse(string[] lines)
    {
        var known = new Dictionary<string, (long, long, byte[])>(StringComparer.Ordinal);
        if (lines.Length == 0 || lines[0] != Header) return known;
        foreach (var line in lines.Skip(1))
        {
            var fields = line.Split('\t');
            if (fields.Length == 4 && long.TryParse(fields[1], CultureInfo.InvariantCulture, out var length)
                && long.TryParse(fields[2], CultureInfo.InvariantCulture, out var ticks) && fields[3].Length == 64)
                known[fields[0]] = (length, ticks, Convert.FromHexString(fields[3]));
        }
        return known;
    }
}
