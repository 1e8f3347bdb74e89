namespace Engine;

/// <summary>
/// The live members of an engine system, walked once per frame. Removing during a walk leaves a hole that the
/// walk skips and the next walk closes, so a member can switch itself (or another) off while the list is walked.
/// </summary>
internal sealed class LiveSet<T> where T : class
{
    private T?[] _items = new T?[16];
    private int _count;
    private int _holes;

    public int Count => _count - _holes;

    /// <summary>Slots to walk by index; a slot is null when its member was removed. Members added during a walk come last.</summary>
    public int SlotCount => _count;

    public T? this[int slot] => _items[slot];

    public void Add(T item)
    {
        if (Array.IndexOf(_items, item, 0, _count) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }

        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        var i = Array.IndexOf(_items, item, 0, _count);
        if (i >= 0)
        {
            _items[i] = null;
            _holes++;
        }
    }

    /// <summary>Closes the holes left by removals, keeping the order of the rest.</summary>
    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            if (_items[r] is { } item)
            {
                _items[w++] = item;
            }
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
