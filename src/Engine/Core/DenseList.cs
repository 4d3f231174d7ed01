namespace Engine;

/// <summary>
/// A list for per-frame iteration: adding appends, removing leaves a hole, and <see cref="Compact"/> closes the
/// holes (keeping order) once nobody iterates. Items remember their own index, so removal is O(1) and nothing
/// allocates in steady state.
/// </summary>
internal sealed class DenseList<T> where T : class
{
    T?[] _items = new T?[16];
    int _count;
    int _holes;
    int _iterating;

    /// <summary>Slots in use, holes included: iterate indexes below it and skip nulls.</summary>
    public int Count => _count;

    public int Live => _count - _holes;

    public T? this[int index] => _items[index];

    public int Add(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = item;
        return _count++;
    }

    public void RemoveAt(int index)
    {
        if (_items[index] is null) return;
        _items[index] = null;
        _holes++;
    }

    public void BeginIteration() => _iterating++;

    public void EndIteration() => _iterating--;

    /// <summary>Closes the holes unless an iteration is running; <paramref name="moved"/> learns each item's new index.</summary>
    public void Compact(Action<T, int> moved)
    {
        if (_holes == 0 || _iterating > 0) return;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            T? item = _items[read];
            if (item is null) continue;
            if (write != read)
            {
                _items[write] = item;
                moved(item, write);
            }
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
