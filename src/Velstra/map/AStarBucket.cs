namespace Velstra;

/// <summary>
/// One bucket of the open list: a ring of (cell id, total) entries that takes cells at either end and gives them
/// from the front. A cell reached again more cheaply is entered anew and its old entry, whose total no longer
/// matches, is passed over when it comes to the front. Grows when full and keeps its room for later searches.
/// </summary>
internal sealed class AStarBucket
{
    long[] _ring = new long[64];
    int _head;
    int _count;

    public int Count => _count;

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    public static long Entry(int id, int total) => (long)id << 32 | (uint)total;

    public static int IdOf(long entry) => (int)(entry >> 32);

    public static int TotalOf(long entry) => (int)entry;

    public long PeekFirst() => _ring[_head];

    public void RemoveFirst()
    {
        _head = (_head + 1) & (_ring.Length - 1);
        _count--;
    }

    public void AddFirst(long entry)
    {
        if (_count == _ring.Length) Grow();
        _head = (_head - 1) & (_ring.Length - 1);
        _ring[_head] = entry;
        _count++;
    }

    public void AddLast(long entry)
    {
        if (_count == _ring.Length) Grow();
        _ring[(_head + _count) & (_ring.Length - 1)] = entry;
        _count++;
    }

    void Grow()
    {
        var grown = new long[_ring.Length * 2];
        for (int i = 0; i < _count; i++) grown[i] = _ring[(_head + i) & (_ring.Length - 1)];
        _ring = grown;
        _head = 0;
    }
}
