namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Per slot, the box the contact pass looks for contacts in. Kept between steps: scenery holds its shape's box and a
    // sleeper the box it fell asleep in, so a step reads again only what changed and the awake bodies' swept boxes.
    private Vector3[] _lo = [];
    private Vector3[] _hi = [];

    // The boxes the pass running now queries: the contact boxes, or the shape boxes in the trigger pass.
    private Vector3[] _qlo = [];
    private Vector3[] _qhi = [];

    // The shape boxes the trigger pass last saw, kept between passes: only queued colliders refresh theirs.
    private Vector3[] _tlo = [];
    private Vector3[] _thi = [];

    // 1 for a slot whose collider was queued since the last trigger pass: its kept box may be out of date.
    private byte[] _slotQueued = [];

    // 1 for a slot whose kind, layer or exclusions must be read again from its collider; the rest are kept. The
    // colliders are listed too, so a step reads only those.
    private byte[] _slotStale = [];
    private readonly List<Collider> _staleQueue = new();
    private bool _allStale = true;

    // Set while the slot's collider moves with a sleeping body (read only while the slot's kind is not stale).
    private byte[] _slotAsleep = [];
    private uint[] _bit = [];
    private uint[] _meets = [];
    private byte[] _kind = [];
    private readonly CellGrid _contactGrid = new();
    private readonly CellGrid _triggerGrid = new();

    private void EnsureSlots(int n)
    {
        if (_lo.Length >= n)
        {
            return;
        }

        var size = Math.Max(n, Math.Max(64, _lo.Length * 2));
        Array.Resize(ref _lo, size);
        Array.Resize(ref _hi, size);
        Array.Resize(ref _tlo, size);
        Array.Resize(ref _thi, size);
        Array.Resize(ref _slotQueued, size);
        Array.Resize(ref _slotStale, size);
        Array.Resize(ref _slotAsleep, size);
        Array.Resize(ref _bit, size);
        Array.Resize(ref _meets, size);
        Array.Resize(ref _kind, size);
        Array.Resize(ref _candStart, size);
        Array.Resize(ref _candCount, size);
    }

    private const byte KindTrigger = 1;
    private const byte KindDynamic = 2;

    /// <summary>
    /// Caches a slot's kind, its layer bit and the layers it meets (the layer matrix less its own exclusions); a
    /// collider whose layers or kind changed has its trigger pairs found again.
    /// </summary>
    private void CacheSlot(int slot, Collider c)
    {
        var layer = c.gameObject.layer & 31;
        var bit = 1u << layer;
        var meets = _layerCollides[layer] & ~(uint)c.excludeLayers;
        var kind = (byte)((c.isTrigger ? KindTrigger : 0) | (IsDynamic(c) ? KindDynamic : 0));
        if (_bit[slot] != bit || _meets[slot] != meets || _kind[slot] != kind)
        {
            _bit[slot] = bit;
            _meets[slot] = meets;
            _kind[slot] = kind;
            _triggerKindsChanged = true;
            QueueForTriggers(c);
        }
    }

    /// <summary>Carries a slot's kept data to the slot its collider moves to when another leaves.</summary>
    private void MoveSlot(int from, int to)
    {
        if (from < _tlo.Length)
        {
            _lo[to] = _lo[from];
            _hi[to] = _hi[from];
            _tlo[to] = _tlo[from];
            _thi[to] = _thi[from];
            _bit[to] = _bit[from];
            _meets[to] = _meets[from];
            _kind[to] = _kind[from];
            _slotQueued[to] = _slotQueued[from];
            _slotStale[to] = _slotStale[from];
            _slotAsleep[to] = _slotAsleep[from];
        }
    }

    /// <summary>
    /// Keeps a slot's shape box as the trigger pass and the queries see it. The contact box of a collider that
    /// stands still follows it: scenery's is the same box, a sleeper's the box with the sweep's margin.
    /// </summary>
    private void KeepBox(int slot, Vector3 min, Vector3 max)
    {
        _tlo[slot] = min;
        _thi[slot] = max;
        var kind = _kind[slot];
        if ((kind & KindTrigger) != 0)
        {
            return;
        }

        if ((kind & KindDynamic) == 0)
        {
            _lo[slot] = min;
            _hi[slot] = max;
        }
        else if (_slotAsleep[slot] != 0)
        {
            _lo[slot] = min - new Vector3(SweepMargin);
            _hi[slot] = max + new Vector3(SweepMargin);
        }
    }

    /// <summary>Queues a collider whose kind, layer or exclusions the next step reads again.</summary>
    private void MarkStale(Collider c)
    {
        EnsureSlots(c._slot + 1);
        _slotStale[c._slot] = 1;
        if (!c._inStaleQueue)
        {
            c._inStaleQueue = true;
            _staleQueue.Add(c);
            _pending = true;
        }
    }

    /// <summary>True when the two slots' layers let them meet, both ways.</summary>
    private bool SlotsMeet(int a, int b) => (_meets[a] & _bit[b]) != 0 && (_meets[b] & _bit[a]) != 0;

    private bool BoxesOverlap(int a, int b)
    {
        var lo = _qlo;
        var hi = _qhi;
        Vector3 aLo = lo[a], aHi = hi[a], bLo = lo[b], bHi = hi[b];
        return aLo.X <= bHi.X && aHi.X >= bLo.X && aLo.Y <= bHi.Y && aHi.Y >= bLo.Y && aLo.Z <= bHi.Z && aHi.Z >= bLo.Z;
    }

    /// <summary>
    /// A pair of boxes that share several cells is seen in each of them; it counts only in the cell that holds
    /// the low corner of their overlap.
    /// </summary>
    private bool IsCornerCell(int a, int b, int x, int y, int z)
    {
        Vector3 aLo = _qlo[a], bLo = _qlo[b];
        return CellGrid.Cell(MathF.Max(aLo.X, bLo.X)) == x
            && CellGrid.Cell(MathF.Max(aLo.Y, bLo.Y)) == y
            && CellGrid.Cell(MathF.Max(aLo.Z, bLo.Z)) == z;
    }

    /// <summary>
    /// Calls <paramref name="pair"/> once for every slot whose box overlaps the query slot's and whose layer both
    /// sides accept. A large query box scans every slot instead of its cells.
    /// </summary>
    private void Query<TPair>(CellGrid grid, int slot, int count, ref TPair pair)
        where TPair : struct, IPairSink
    {
        var layers = _meets[slot] & grid.Layers;
        if (layers == 0)
        {
            return;
        }

        var lo = _qlo[slot];
        var hi = _qhi[slot];
        if (CellGrid.IsBig(lo, hi))
        {
            for (var j = 0; j < count; j++)
            {
                if (j != slot && (_bit[j] & layers) != 0 && pair.Listed(j) && BoxesOverlap(slot, j) && SlotsMeet(slot, j))
                {
                    pair.Found(slot, j);
                }
            }

            return;
        }

        var big = grid.Big;
        for (var k = 0; k < big.Length; k++)
        {
            var j = big[k];
            if (j != slot && (_bit[j] & layers) != 0 && BoxesOverlap(slot, j) && SlotsMeet(slot, j))
            {
                pair.Found(slot, j);
            }
        }

        int x0 = CellGrid.Cell(lo.X), x1 = CellGrid.Cell(hi.X), y0 = CellGrid.Cell(lo.Y), y1 = CellGrid.Cell(hi.Y), z0 = CellGrid.Cell(lo.Z), z1 = CellGrid.Cell(hi.Z);
        while (layers != 0)
        {
            var layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
            layers &= layers - 1;
            for (var x = x0; x <= x1; x++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    for (var z = z0; z <= z1; z++)
                    {
                        for (var e = grid.First(layer, x, y, z); e >= 0; e = grid.Next(e))
                        {
                            var j = grid.Slot(e);
                            if (j != slot && BoxesOverlap(slot, j) && IsCornerCell(slot, j, x, y, z) && SlotsMeet(slot, j))
                            {
                                pair.Found(slot, j);
                            }
                        }
                    }
                }
            }
        }
    }

    /// <summary>Receives the pairs a query finds; a struct, so the walk allocates nothing and inlines.</summary>
    private interface IPairSink
    {
        /// <summary>True when the slot is in the grid at all (a large query scans every slot).</summary>
        bool Listed(int slot);

        void Found(int query, int other);
    }
}
