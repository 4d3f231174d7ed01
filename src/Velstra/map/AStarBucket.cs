namespace Velstra;

/// <summary>One bucket of the open list: an ordered, intrusively linked list of cells.</summary>
internal sealed class AStarBucket
{
    public AStarCell? First;
    AStarCell? _last;

    public bool IsEmpty => First is null;

    public void AddFirst(AStarCell cell)
    {
        cell.list = this;
        cell.prev = null;
        cell.next = First;
        if (First is null) _last = cell;
        else First.prev = cell;
        First = cell;
    }

    public void AddLast(AStarCell cell)
    {
        cell.list = this;
        cell.next = null;
        cell.prev = _last;
        if (_last is null) First = cell;
        else _last.next = cell;
        _last = cell;
    }

    public AStarCell RemoveFirst()
    {
        var cell = First!;
        Remove(cell);
        return cell;
    }

    public void Remove(AStarCell cell)
    {
        if (cell.prev is null) First = cell.next;
        else cell.prev.next = cell.next;
        if (cell.next is null) _last = cell.prev;
        else cell.next.prev = cell.prev;
        cell.prev = cell.next = null;
        cell.list = null;
    }

    public void Clear()
    {
        while (First is not null) Remove(First);
    }
}
