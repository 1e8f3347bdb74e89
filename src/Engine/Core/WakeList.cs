namespace Engine;

/// <summary>
/// Behaviours asleep until something changes: a change switches their per-frame calls back on, once, and
/// forgets them. Kept between wakes, so waiting and waking allocate nothing once the list has grown.
/// </summary>
internal sealed class WakeList
{
    private readonly List<Behaviour> _waiting;

    /// <summary>Makes a list with room for <paramref name="capacity"/> waiting behaviours.</summary>
    public WakeList(int capacity = 4) => _waiting = new List<Behaviour>(capacity);

    public void Add(Behaviour b)
    {
        for (var i = 0; i < _waiting.Count; i++)
        {
            if (ReferenceEquals(_waiting[i], b))
            {
                return;
            }
        }

        _waiting.Add(b);
    }

    public void WakeAll()
    {
        if (_waiting.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _waiting.Count; i++)
        {
            Wake(_waiting[i]);
        }

        _waiting.Clear();
    }

    /// <summary>Switches one waiting behaviour's per-frame calls back on, unless it was destroyed meanwhile.</summary>
    public static void Wake(Behaviour b)
    {
        if (!b._destroyed)
        {
            b.updatesEachFrame = true;
        }
    }

    public void Clear() => _waiting.Clear();

    public void EnsureCapacity(int capacity) => _waiting.EnsureCapacity(capacity);
}
