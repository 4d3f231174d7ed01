using System.Collections;
using System.Text;

namespace Velstra;

/// <summary>
/// The files of a manifest by path. Filled by the release tools, it is a plain map; read from a manifest, it is one
/// array of entries in the manifest's own order (ordinal UTF-8, which the writer keeps and the reader checks) whose
/// paths point into the manifest's bytes (a path written with escapes is kept unescaped aside), found by binary
/// search, so a large manifest reads without a string or a copy per file.
/// </summary>
public sealed class ManifestFiles : IEnumerable<KeyValuePair<string, ManifestEntry>>
{
    readonly Dictionary<string, ManifestEntry>? _built;
    readonly byte[] _manifest = [];
    readonly Slot[] _slots = [];
    byte[] _unescaped = [];
    int _count;
    int _unescapedLength;

    /// <summary>A path at <c>Start</c> in the manifest, or (when <c>Start</c> is negative) at <c>~Start</c> among the unescaped ones.</summary>
    readonly record struct Slot(int Start, int Length, ManifestEntry Entry);

    /// <summary>An empty set to fill.</summary>
    public ManifestFiles() => _built = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);

    ManifestFiles(byte[] manifest, int files)
    {
        _manifest = manifest;
        _slots = new Slot[files];
    }

    /// <summary>A read-only set over <paramref name="manifest"/> with at most <paramref name="maxFiles"/> files.</summary>
    internal static ManifestFiles ForReading(byte[] manifest, int maxFiles) => new(manifest, maxFiles);

    ReadOnlySpan<byte> Path(Slot slot) => slot.Start >= 0 ? _manifest.AsSpan(slot.Start, slot.Length) : _unescaped.AsSpan(~slot.Start, slot.Length);

    public int Count => _built?.Count ?? _count;

    public ManifestEntry this[string path]
    {
        get => TryGetValue(path, out var entry) ? entry : throw new KeyNotFoundException(path);
        set => (_built ?? throw new InvalidOperationException("the files of a manifest that was read cannot change"))[path] = value;
    }

    public IEnumerable<string> Keys => this.Select(file => file.Key);

    public bool ContainsKey(string path) => TryGetValue(path, out _);

    public bool TryGetValue(string path, out ManifestEntry entry)
    {
        if (_built != null) return _built.TryGetValue(path, out entry);
        entry = default;
        int length = Encoding.UTF8.GetMaxByteCount(path.Length);
        Span<byte> utf8 = length <= 1024 ? stackalloc byte[length] : new byte[length];
        var key = utf8[..Encoding.UTF8.GetBytes(path, utf8)];
        int low = 0, high = _count - 1;
        while (low <= high)
        {
            int middle = (low + high) >>> 1;
            var slot = _slots[middle];
            int order = Path(slot).SequenceCompareTo(key);
            if (order == 0)
            {
                entry = slot.Entry;
                return true;
            }
            if (order < 0) low = middle + 1;
            else high = middle - 1;
        }
        return false;
    }

    /// <summary>
    /// Appends a read file whose path is the <paramref name="length"/> bytes at <paramref name="start"/> in the
    /// manifest, or <paramref name="unescaped"/> when it was written with escapes; false when it does not come after
    /// the previous path.
    /// </summary>
    internal bool TryAppend(int start, int length, ReadOnlySpan<byte> unescaped, ManifestEntry entry)
    {
        if (!unescaped.IsEmpty)
        {
            if (_unescapedLength + unescaped.Length > _unescaped.Length) Array.Resize(ref _unescaped, Math.Max(_unescaped.Length * 2, _unescapedLength + unescaped.Length + 256));
            unescaped.CopyTo(_unescaped.AsSpan(_unescapedLength));
            (start, length) = (~_unescapedLength, unescaped.Length);
            _unescapedLength += unescaped.Length;
        }
        var slot = new Slot(start, length, entry);
        if (_count > 0 && Path(_slots[_count - 1]).SequenceCompareTo(Path(slot)) >= 0) return false;
        _slots[_count++] = slot;
        return true;
    }

    /// <summary>The order the writer keeps: ordinal over the paths' UTF-8 bytes.</summary>
    public static int CompareUtf8(string a, string b) => Encoding.UTF8.GetBytes(a).AsSpan().SequenceCompareTo(Encoding.UTF8.GetBytes(b));

    public IEnumerator<KeyValuePair<string, ManifestEntry>> GetEnumerator()
    {
        if (_built != null)
        {
            foreach (var file in _built) yield return file;
            yield break;
        }
        for (int i = 0; i < _count; i++)
            yield return KeyValuePair.Create(Encoding.UTF8.GetString(Path(_slots[i])), _slots[i].Entry);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
