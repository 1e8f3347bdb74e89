namespace Engine;

/// <summary>
/// The behaviours that have one callback, in order of creation. Adds made while the list is walked wait
/// until the walk ends; destroyed entries are skipped and swept afterwards.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Behaviour> _items = new();
    private readonly List<Behaviour> _pending = new();
    private int _walking;
    private bool _needsSweep;

    public void Add(Behaviour b)
    {
        if (_walking > 0)
        {
            _pending.Add(b);
        }
        else
        {
            InsertByCreation(_items, b);
        }
    }

    public void RemoveNow(Behaviour b)
    {
        if (_walking > 0)
        {
            _needsSweep = true;
        }
        else
        {
            _items.Remove(b);
        }
    }

    /// <summary>Inserts a behaviour into a list kept in order of creation.</summary>
    public static void InsertByCreation(List<Behaviour> list, Behaviour b)
    {
        // Nearly always an append: ids rise with creation.
        var n = list.Count;
        if (n == 0 || list[n - 1]._instanceId < b._instanceId)
        {
            list.Add(b);
            return;
        }

        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (list[mid]._instanceId < b._instanceId)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        list.Insert(lo, b);
    }

    public void Walk(CallbackFlags which)
    {
        _walking++;
        try
        {
            var items = _items;
            for (var i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (!b._live || !b._started || b._destroyed)
                {
                    continue;
                }

                switch (which)
                {
                    case CallbackFlags.Update:
                        b.CallUpdate();
                        break;
                    case CallbackFlags.FixedUpdate:
                        b.CallFixedUpdate();
                        break;
                    case CallbackFlags.LateUpdate:
                        b.CallLateUpdate();
                        break;
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0)
            {
                Settle();
            }
        }
    }

    private void Settle()
    {
        if (_needsSweep)
        {
            _needsSweep = false;
            _items.RemoveAll(static b => b._destroyed);
        }

        if (_pending.Count > 0)
        {
            foreach (var b in _pending)
            {
                if (!b._destroyed)
                {
                    InsertByCreation(_items, b);
                }
            }

            _pending.Clear();
        }
    }
}
