namespace Engine;

/// <summary>
/// Behaviours asleep until something changes: a change switches their per-frame calls back on, once, and
/// forgets them. Kept between wakes, so waiting and waking allocate nothing once the list has grown.
/// </summary>
internal sealed class WakeList
{
    private readonly List<Behaviour> _waiting = new();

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
            var b = _waiting[i];
            if (!b._destroyed)
            {
                b.updatesEachFrame = true;
            }
        }

        _waiting.Clear();
    }

    public void Clear() => _waiting.Clear();
}
