/// <summary>
/// Behaviours asleep until a value they watch changes: each is listed once (by reference, so no default comparer is
/// made in play), and a change switches the per-frame calls of every live one back on. Room is made up front, so
/// waiting and waking allocate nothing.
/// </summary>
public sealed class SleepingWatchers
{
    private readonly List<Behaviour> _watchers;

    /// <summary>Makes room for <paramref name="capacity"/> watchers.</summary>
    public SleepingWatchers(int capacity) => _watchers = new List<Behaviour>(capacity);

    /// <summary>Lists <paramref name="watcher"/>, unless it is listed already.</summary>
    public void Add(Behaviour watcher)
    {
        ArgumentNullException.ThrowIfNull(watcher);
        for (var i = 0; i < _watchers.Count; i++)
        {
            if (ReferenceEquals(_watchers[i], watcher))
            {
                return;
            }
        }

        _watchers.Add(watcher);
    }

    /// <summary>Wakes every live watcher; with <paramref name="forget"/> the list empties, else only the destroyed leave it.</summary>
    public void WakeAll(bool forget)
    {
        for (var i = _watchers.Count - 1; i >= 0; i--)
        {
            if (_watchers[i].IsAlive())
            {
                _watchers[i].updatesEachFrame = true;
            }
            else if (!forget)
            {
                _watchers.RemoveAt(i);
            }
        }

        if (forget)
        {
            _watchers.Clear();
        }
    }
}
