namespace Velstra;

/// <summary>A list of cell ids that keeps its room from search to search.</summary>
internal sealed class AStarIdList
{
    int[] _ids = new int[256];
    int _count;

    public void Clear() => _count = 0;

    public void Add(int id)
    {
        if (_count == _ids.Length) Array.Resize(ref _ids, _count * 2);
        _ids[_count++] = id;
    }

    public ReadOnlySpan<int> AsSpan() => _ids.AsSpan(0, _count);
}
