namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Per slot, refreshed by each pass: the box, the layer bit and the layers the collider can meet.
    private Vector3[] _lo = [];
    private Vector3[] _hi = [];

    // The shape boxes the trigger pass last saw, kept between passes: only queued colliders refresh theirs.
    private Vector3[] _tlo = [];
    private Vector3[] _thi = [];

    // 1 for a slot whose collider was queued since the last trigger pass: its kept box may be out of date.
    private byte[] _slotQueued = [];

    // 1 for a slot whose kind, layer or exclusions must be read again from its collider; the rest are kept.
    private byte[] _slotStale = [];
    private bool _allStale = true;

    // 1 for a moving body's slot whose body is awake in this step's contact pass.
    private byte[] _slotAwake = [];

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
        Array.Resize(ref _slotAwake, size);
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
            QueueForTriggers(c);
        }
    }

    /// <summary>Carries a slot's kept data to the slot its collider moves to when another leaves.</summary>
    private void MoveSlot(int from, int to)
    {
        if (from < _tlo.Length)
        {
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

    /// <summary>True when the two slots' layers let them meet, both ways.</summary>
    private bool SlotsMeet(int a, int b) => (_meets[a] & _bit[b]) != 0 && (_meets[b] & _bit[a]) != 0;

    private bool BoxesOverlap(int a, int b)
    {
        Vector3 aLo = _lo[a], aHi = _hi[a], bLo = _lo[b], bHi = _hi[b];
        return aLo.X <= bHi.X && aHi.X >= bLo.X && aLo.Y <= bHi.Y && aHi.Y >= bLo.Y && aLo.Z <= bHi.Z && aHi.Z >= bLo.Z;
    }

    /// <summary>
    /// A pair of boxes that share several cells is seen in each of them; it counts only in the cell that holds
    /// the low corner of their overlap.
    /// </summary>
    private bool IsCornerCell(int a, int b, int x, int y, int z)
    {
        Vector3 aLo = _lo[a], bLo = _lo[b];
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

        var lo = _lo[slot];
        var hi = _hi[slot];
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
