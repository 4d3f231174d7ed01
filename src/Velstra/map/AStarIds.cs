namespace Velstra;

/// <summary>
/// A run of cell ids that grows when full and keeps its room from search to search: a bucket of the open list,
/// taken from the top, and the cells a search touched.
/// </summary>
internal struct AStarIds
{
    int[] _ids;
    int _count;

    public AStarIds() => _ids = new int[64];

    public readonly int Count => _count;

    public void Clear() => _count = 0;

    public void Push(int id)
    {
        if (_count == _ids.Length) Array.Resize(ref _ids, _count * 2);
        _ids[_count++] = id;
    }

    public int Pop() => _ids[--_count];

    public readonly ReadOnlySpan<int> AsSpan() => _ids.AsSpan(0, _count);
}
