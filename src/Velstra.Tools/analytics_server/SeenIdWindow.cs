using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Velstra.Tools;

/// <summary>
/// The latest event ids the collector wrote, at most a window of them, so a batch sent again is not written twice
/// while memory stays bounded. Ids are kept as 128-bit digests; the window is also journaled beside the output
/// (16 bytes an id), so a restart reads only the window, not the events. Not thread-safe: the collector's write
/// lock guards it.
/// </summary>
internal sealed class SeenIdWindow : IDisposable
{
    const int DigestBytes = 16;

    readonly UInt128[] _ring;
    readonly HashSet<UInt128> _set = new();
    readonly string _journalPath;
    readonly byte[] _digest = new byte[32];
    FileStream _journal;
    long _journalEntries;
    int _next;
    int _count;

    public SeenIdWindow(string journalPath, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new UInt128[capacity];
        _journalPath = journalPath;
        _journal = new FileStream(journalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        // A digest cut short by a crash is dropped; the window is the journal's tail.
        long whole = _journal.Length / DigestBytes;
        long kept = Math.Min(whole, capacity);
        var buffer = new byte[DigestBytes];
        _journal.Position = (whole - kept) * DigestBytes;
        for (long i = 0; i < kept; i++)
        {
            _journal.ReadExactly(buffer);
            Remember(BinaryPrimitives.ReadUInt128LittleEndian(buffer));
        }
        _journal.SetLength(whole * DigestBytes);
        _journal.Position = _journal.Length;
        _journalEntries = whole;
    }

    public int Count => _count;

    public bool Contains(string id) => _set.Contains(Digest(id));

    /// <summary>
    /// Records ids whose events are durably written. They count as seen at once; the journal write after it may
    /// throw, and then only a restart could take those events once more.
    /// </summary>
    public void Add(IReadOnlyList<string> ids)
    {
        var bytes = new byte[ids.Count * DigestBytes];
        for (int i = 0; i < ids.Count; i++)
        {
            var digest = Digest(ids[i]);
            Remember(digest);
            BinaryPrimitives.WriteUInt128LittleEndian(bytes.AsSpan(i * DigestBytes), digest);
        }
        _journal.Write(bytes);
        _journal.Flush();
        _journalEntries += ids.Count;
        if (_journalEntries >= 2L * _ring.Length) Compact();
    }

    public void Dispose() => _journal.Dispose();

    void Remember(UInt128 digest)
    {
        if (!_set.Add(digest)) return;
        if (_count == _ring.Length) _set.Remove(_ring[_next]);
        else _count++;
        _ring[_next] = digest;
        _next = (_next + 1) % _ring.Length;
    }

    // Rewrites the journal to just the window, oldest first: its cost is spread over a window of additions.
    void Compact()
    {
        _journal.Dispose();
        try
        {
            Engine.AtomicFile.Write(_journalPath, stream =>
            {
                var buffer = new byte[DigestBytes];
                int oldest = _count == _ring.Length ? _next : 0;
                for (int i = 0; i < _count; i++)
                {
                    BinaryPrimitives.WriteUInt128LittleEndian(buffer, _ring[(oldest + i) % _ring.Length]);
                    stream.Write(buffer);
                }
            });
            _journalEntries = _count;
        }
        finally
        {
            // Whether or not the rewrite took, the journal goes on from its end.
            _journal = new FileStream(_journalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            _journal.Position = _journal.Length;
        }
    }

    // A digest, not the id: 16 bytes whatever the client sends, and no two ids of a window collide in practice.
    UInt128 Digest(string id)
    {
        SHA256.HashData(Encoding.UTF8.GetBytes(id), _digest);
        return BinaryPrimitives.ReadUInt128LittleEndian(_digest);
    }
}
