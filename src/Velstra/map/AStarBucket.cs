namespace Velstra;

/// <summary>
/// One bucket of the open list. Every live cell in it has the same total, so a cell that goes in front of the first
/// one of an equal total makes it a stack: cells go on top and come off the top. A cell reached again more cheaply
/// is entered anew in a lower bucket and closed before its old entry comes up, which is then passed over. Grows when
/// full and keeps its room for later searches.
/// </summary>
internal struct AStarBucket
{
    int[] _ids;
    int _count;

    public AStarBucket() => _ids = new int[64];

    public readonly int Count => _count;

    public void Clear() => _count = 0;

    public void Push(int id)
    {
        if (_count == _ids.Length) Array.Resize(ref _ids, _count * 2);
        _ids[_count++] = id;
    }

    public int Pop() => _ids[--_count];
}
