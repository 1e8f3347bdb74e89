namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    private long[] _prevKeys = new long[64];
    private TriggerPair[] _prevPairs = new TriggerPair[64];
    private int _prevCount;
    private long[] _curKeys = new long[64];
    private TriggerPair[] _curPairs = new TriggerPair[64];
    private int _curCount;
    private TriggerEvent[] _events = new TriggerEvent[32];
    private int _eventCount;

    private struct TriggerPair
    {
        public Collider a;
        public Collider b;
    }

    private struct TriggerEvent
    {
        public Collider a;
        public Collider b;
        public bool enter;
    }

    /// <summary>Number of trigger overlaps that hold now (for tests and benchmarks).</summary>
    internal int TriggerOverlapCount => _prevCount;

    private void UpdateTriggers()
    {
        var n = _colliders.Count;
        EnsureSlots(n);
        var grid = _triggerGrid;
        grid.Clear();
        var triggers = 0;
        uint triggerBits = 0, triggerMeets = 0;
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            c.RefreshShape();
            _lo[i] = c._min;
            _hi[i] = c._max;
            CacheSlot(i, c);
            if (c.isTrigger)
            {
                triggers++;
                triggerBits |= _bit[i];
                triggerMeets |= _meets[i];
            }
        }

        _curCount = 0;
        if (triggers > 0)
        {
            // A pair needs each side's layer to meet the other's, so a collider that can meet no trigger's
            // layer is never found and stays out of the grid.
            for (var i = 0; i < n; i++)
            {
                if ((_bit[i] & triggerMeets) != 0 && (_meets[i] & triggerBits) != 0)
                {
                    grid.Insert(i, _colliders[i].gameObject.layer & 31, _lo[i], _hi[i]);
                }
            }

            var sink = new TriggerSink(this);
            for (var i = 0; i < n; i++)
            {
                if ((_kind[i] & KindTrigger) != 0)
                {
                    Query(grid, i, n, ref sink);
                }
            }
        }

        Array.Sort(_curKeys, _curPairs, 0, _curCount);
        CollectEvents();
        var stale = _prevCount;
        (_prevKeys, _curKeys) = (_curKeys, _prevKeys);
        (_prevPairs, _curPairs) = (_curPairs, _prevPairs);
        _prevCount = _curCount;
        Array.Clear(_curPairs, 0, stale);
        _curCount = 0;
        DispatchEvents();
    }

    private readonly struct TriggerSink(PhysicsSystem system) : IPairSink
    {
        public bool Listed(int slot) => true;

        public void Found(int query, int other)
        {
            // Two triggers both query; the lower slot keeps the pair.
            if ((system._kind[other] & KindTrigger) != 0 && other < query)
            {
                return;
            }

            var a = system._colliders[query];
            var b = system._colliders[other];
            if ((a._body is not null && ReferenceEquals(a._body, b._body)) || ReferenceEquals(a.gameObject, b.gameObject))
            {
                return;
            }

            if (Narrow.Collide(a._shape, b._shape, out _, out _))
            {
                system.AddOverlap(a, b);
            }
        }
    }

    private void AddOverlap(Collider a, Collider b)
    {
        if (_curCount == _curKeys.Length)
        {
            Array.Resize(ref _curKeys, _curKeys.Length * 2);
            Array.Resize(ref _curPairs, _curPairs.Length * 2);
        }

        if (a._instanceId > b._instanceId)
        {
            (a, b) = (b, a);
        }

        // Keys order the callbacks by the colliders' creation.
        _curKeys[_curCount] = ((long)a._instanceId << 32) | (uint)b._instanceId;
        _curPairs[_curCount] = new TriggerPair { a = a, b = b };
        _curCount++;
    }

    private void CollectEvents()
    {
        _eventCount = 0;
        int i = 0, j = 0;
        while (i < _prevCount || j < _curCount)
        {
            if (j >= _curCount || (i < _prevCount && _prevKeys[i] < _curKeys[j]))
            {
                AddEvent(_prevPairs[i], enter: false);
                i++;
            }
            else if (i >= _prevCount || _curKeys[j] < _prevKeys[i])
            {
                AddEvent(_curPairs[j], enter: true);
                j++;
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    private void AddEvent(in TriggerPair pair, bool enter)
    {
        if (_eventCount == _events.Length)
        {
            Array.Resize(ref _events, _events.Length * 2);
        }

        _events[_eventCount++] = new TriggerEvent { a = pair.a, b = pair.b, enter = enter };
    }

    private void DispatchEvents()
    {
        var count = _eventCount;
        _eventCount = 0;
        for (var i = 0; i < count; i++)
        {
            var e = _events[i];
            _events[i] = default;

            // A collider switched off by an earlier callback has ended its contacts silently.
            if (e.a._system is null || e.b._system is null)
            {
                continue;
            }

            Send(e.a, e.b, e.enter);
            if (e.a._system is not null && e.b._system is not null)
            {
                Send(e.b, e.a, e.enter);
            }
        }
    }

    private static void Send(Collider self, Collider other, bool enter)
    {
        var components = self.gameObject._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b._live || b._destroyed)
            {
                continue;
            }

            if (enter)
            {
                b.OnTriggerEnter(other);
            }
            else
            {
                b.OnTriggerExit(other);
            }
        }
    }

    /// <summary>Drops a collider's overlaps without exit callbacks; if it comes back while overlapping, it enters again.</summary>
    private void ForgetTriggerPairs(Collider c)
    {
        var w = 0;
        for (var i = 0; i < _prevCount; i++)
        {
            var p = _prevPairs[i];
            if (ReferenceEquals(p.a, c) || ReferenceEquals(p.b, c))
            {
                continue;
            }

            _prevKeys[w] = _prevKeys[i];
            _prevPairs[w] = p;
            w++;
        }

        Array.Clear(_prevPairs, w, _prevCount - w);
        _prevCount = w;
    }
}
