namespace Engine;

/// <summary>
/// The live members of one per-frame system (animators, particle systems): O(1) add and remove through the index
/// each member keeps, no allocation in steady state. Walk it backwards; members added meanwhile wait for the next walk.
/// </summary>
internal sealed class TickList<T> where T : class, ITickListMember
{
    T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.TickIndex >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count] = item;
        item.TickIndex = Count++;
    }

    public void Remove(T item)
    {
        int i = item.TickIndex;
        if (i < 0) return;
        T last = _items[--Count];
        _items[i] = last;
        last.TickIndex = i;
        _items[Count] = null!;
        item.TickIndex = -1;
    }
}
