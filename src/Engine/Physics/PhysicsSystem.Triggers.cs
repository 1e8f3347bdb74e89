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
    private Collider[] _changed = new Collider[64];
    private int _changedCount;
    private int _triggerPass;
    private bool _triggerFull = true;

    // How many triggers there are and which layers they are on and meet, kept until a collider comes, goes or
    // changes kind or layer.
    private bool _triggerKindsChanged = true;
    private int _triggerCount;
    private uint _triggerBits;
    private uint _triggerMeets;

    // Room for this many trigger overlaps in both pass buffers (they swap every pass) and as many changed colliders.
    private void ReserveTriggerPairs(int count)
    {
        if (_curKeys.Length < count)
        {
            Array.Resize(ref _curKeys, count);
            Array.Resize(ref _curPairs, count);
        }

        if (_prevKeys.Length < count)
        {
            Array.Resize(ref _prevKeys, count);
            Array.Resize(ref _prevPairs, count);
        }

        if (_changed.Length < count)
        {
            Array.Resize(ref _changed, count);
        }

        // Every collider may enter or leave a trigger in the same pass.
        if (_events.Length < count)
        {
            Array.Resize(ref _events, count);
        }
    }

    // Up to this many changed colliders check every slot directly; more build the grid.
    private const int DirectChecks = 24;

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
        var full = _triggerFull;
        _triggerFull = false;
        var stamp = ++_triggerPass;

        // The colliders queued since the last pass (moved, reshaped, new, or of another kind or layer now) take
        // their new boxes; the rest keep the boxes and the pairs they had.
        if (full)
        {
            for (var i = 0; i < n; i++)
            {
                var c = _colliders[i];
                c.RefreshShape();
                KeepBox(i, c._min, c._max);
                c._triggerStamp = stamp;
            }

            Array.Clear(_slotQueued, 0, n);
        }

        _changedCount = 0;
        for (var q = 0; q < _triggerQueue.Count; q++)
        {
            var c = _triggerQueue[q];
            c._inTriggerQueue = false;
            if (full || !ReferenceEquals(c._system, this))
            {
                continue;
            }

            c.RefreshShape();
            KeepBox(c._slot, c._min, c._max);
            _slotQueued[c._slot] = 0;
            c._triggerStamp = stamp;
            if (_changedCount == _changed.Length)
            {
                Array.Resize(ref _changed, _changed.Length * 2);
            }

            _changed[_changedCount++] = c;
        }

        _triggerQueue.Clear();

        // Nothing changed since the last pass: every overlap holds as it was, and no callback is due.
        if (!full && _changedCount == 0)
        {
            return;
        }

        // Overlaps are found between the shape boxes; the contact boxes are swept.
        _qlo = _tlo;
        _qhi = _thi;
        var grid = _triggerGrid;
        if (_triggerKindsChanged)
        {
            _triggerKindsChanged = false;
            _triggerCount = 0;
            _triggerBits = 0;
            _triggerMeets = 0;
            for (var i = 0; i < n; i++)
            {
                if ((_kind[i] & KindTrigger) != 0)
                {
                    _triggerCount++;
                    _triggerBits |= _bit[i];
                    _triggerMeets |= _meets[i];
                }
            }
        }

        var triggers = _triggerCount;
        var triggerBits = _triggerBits;
        var triggerMeets = _triggerMeets;

        _curCount = 0;
        if (triggers > 0 && !full && _changedCount <= DirectChecks)
        {
            // A few changed colliders each check every slot's kept box: cheaper than building the grid.
            KeepUnchangedPairs(stamp);
            var sink = new ChangedSink(this);
            for (var k = 0; k < _changedCount; k++)
            {
                var q = _changed[k]._slot;
                if (!TakesPart(q, triggerBits, triggerMeets))
                {
                    continue;
                }

                for (var j = 0; j < n; j++)
                {
                    if (j != q && BoxesOverlap(q, j) && SlotsMeet(q, j) && TakesPart(j, triggerBits, triggerMeets))
                    {
                        sink.Found(q, j);
                    }
                }
            }
        }
        else if (triggers > 0)
        {
            // A pair needs each side's layer to meet the other's, so a collider that can meet no trigger's
            // layer is never found and stays out of the grid; triggers are all in it.
            grid.Clear();
            for (var i = 0; i < n; i++)
            {
                if (TakesPart(i, triggerBits, triggerMeets))
                {
                    grid.Insert(i, System.Numerics.BitOperations.TrailingZeroCount(_bit[i]), _tlo[i], _thi[i]);
                }
            }

            // Every trigger looks for what it meets: with many changed, cheaper than each changed collider
            // looking (a solid in a heap would meet all its neighbours only to find no trigger among them).
            var sink = new TriggerSink(this);
            for (var i = 0; i < n; i++)
            {
                if ((_kind[i] & KindTrigger) != 0)
                {
                    Query(grid, i, n, ref sink);
                }
            }
        }

        _qlo = _lo;
        _qhi = _hi;
        Array.Clear(_changed, 0, _changedCount);
        _changedCount = 0;
        Array.Sort(_curKeys, _curPairs, 0, _curCount);
        DropRepeats();
        CollectEvents();
        var stale = _prevCount;
        (_prevKeys, _curKeys) = (_curKeys, _prevKeys);
        (_prevPairs, _curPairs) = (_curPairs, _prevPairs);
        _prevCount = _curCount;
        Array.Clear(_curPairs, 0, stale);
        _curCount = 0;
        DispatchEvents();
    }

    // Overlaps neither side of which changed hold; each changed collider finds its own again.
    private void KeepUnchangedPairs(int stamp)
    {
        for (var p = 0; p < _prevCount; p++)
        {
            var pair = _prevPairs[p];
            if (pair.a._triggerStamp != stamp && pair.b._triggerStamp != stamp)
            {
                AddOverlap(pair.a, pair.b);
            }
        }
    }

    private bool TakesPart(int slot, uint triggerBits, uint triggerMeets)
        => (_kind[slot] & KindTrigger) != 0 || ((_bit[slot] & triggerMeets) != 0 && (_meets[slot] & triggerBits) != 0);

    // Two changed colliders that overlap both find the pair.
    private void DropRepeats()
    {
        var w = 0;
        for (var i = 0; i < _curCount; i++)
        {
            if (w > 0 && _curKeys[i] == _curKeys[w - 1])
            {
                continue;
            }

            _curKeys[w] = _curKeys[i];
            _curPairs[w] = _curPairs[i];
            w++;
        }

        Array.Clear(_curPairs, w, _curCount - w);
        _curCount = w;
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

            system.TestOverlap(query, other);
        }
    }

    private readonly struct ChangedSink(PhysicsSystem system) : IPairSink
    {
        public bool Listed(int slot) => true;

        public void Found(int query, int other)
        {
            if (((system._kind[query] | system._kind[other]) & KindTrigger) != 0)
            {
                system.TestOverlap(query, other);
            }
        }
    }

    private void TestOverlap(int query, int other)
    {
        var a = _colliders[query];
        var b = _colliders[other];
        if ((a._body is not null && ReferenceEquals(a._body, b._body)) || ReferenceEquals(a.gameObject, b.gameObject))
        {
            return;
        }

        if (Narrow.Collide(a._shape, b._shape, out _, out _))
        {
            AddOverlap(a, b);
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
