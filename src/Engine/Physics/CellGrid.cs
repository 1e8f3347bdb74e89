namespace Engine.Physics;

/// <summary>
/// A uniform grid of world cells, hashed by layer and cell, rebuilt every pass: each collider's box is listed in
/// every cell it touches on its own layer, so a query walks only the cells of its box on the layers it can meet.
/// Boxes that would span too many cells (floors, long walls) go to one list that every query scans.
/// </summary>
internal sealed class CellGrid
{
    /// <summary>Edge of a cell in world units: about the size of a character, a little more than an item.</summary>
    public const float CellSize = 1f;

    private const float InvCell = 1f / CellSize;
    private const int MaxCellsPerBox = 64;
    private const long Empty = long.MinValue;

    private long[] _keys = new long[256];
    private int[] _heads = new int[256];
    private int _tableMask = 255;
    private int _used;
    private int[] _entrySlot = new int[256];
    private int[] _entryNext = new int[256];
    private int _entryCount;
    private int[] _big = new int[16];
    private int _bigCount;

    public CellGrid() => Array.Fill(_keys, Empty);

    /// <summary>The layers with at least one box in the grid, as bits.</summary>
    public uint Layers { get; private set; }

    /// <summary>Slots of the boxes too large for cells.</summary>
    public ReadOnlySpan<int> Big => _big.AsSpan(0, _bigCount);

    public void Clear()
    {
        if (_used > 0)
        {
            Array.Fill(_keys, Empty);
        }

        _used = 0;
        _entryCount = 0;
        _bigCount = 0;
        Layers = 0;
    }

    /// <summary>
    /// Makes room for at least <paramref name="entries"/> cell entries in <paramref name="cells"/> cells, so
    /// listing that many allocates nothing. The table is kept at most half full.
    /// </summary>
    public void Reserve(int entries, int cells)
    {
        while (_keys.Length < cells * 2)
        {
            Grow();
        }

        if (_entrySlot.Length < entries)
        {
            Array.Resize(ref _entrySlot, entries);
            Array.Resize(ref _entryNext, entries);
        }
    }

    public static int Cell(float v) => (int)MathF.Floor(v * InvCell);

    /// <summary>True when the box spans so many cells that it is listed with the large boxes.</summary>
    public static bool IsBig(Vector3 lo, Vector3 hi)
    {
        long nx = Cell(hi.X) - Cell(lo.X) + 1;
        long ny = Cell(hi.Y) - Cell(lo.Y) + 1;
        long nz = Cell(hi.Z) - Cell(lo.Z) + 1;
        return nx * ny * nz > MaxCellsPerBox || !float.IsFinite(lo.X + lo.Y + lo.Z + hi.X + hi.Y + hi.Z);
    }

    public void Insert(int slot, int layer, Vector3 lo, Vector3 hi)
    {
        Layers |= 1u << layer;
        if (IsBig(lo, hi))
        {
            if (_bigCount == _big.Length)
            {
                Array.Resize(ref _big, _big.Length * 2);
            }

            _big[_bigCount++] = slot;
            return;
        }

        int x0 = Cell(lo.X), x1 = Cell(hi.X), y0 = Cell(lo.Y), y1 = Cell(hi.Y), z0 = Cell(lo.Z), z1 = Cell(hi.Z);
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    Add(Key(layer, x, y, z), slot);
                }
            }
        }
    }

    /// <summary>The first entry of a cell on a layer, or -1.</summary>
    public int First(int layer, int x, int y, int z)
    {
        var key = Key(layer, x, y, z);
        var i = Hash(key) & _tableMask;
        while (true)
        {
            var k = _keys[i];
            if (k == key)
            {
                return _heads[i];
            }

            if (k == Empty)
            {
                return -1;
            }

            i = (i + 1) & _tableMask;
        }
    }

    public int Next(int entry) => _entryNext[entry];

    public int Slot(int entry) => _entrySlot[entry];

    // 5 bits of layer and 19 bits a coordinate: cells of a metre reach far beyond any room.
    private static long Key(int layer, int x, int y, int z)
        => ((long)layer << 57) | ((long)(x & 0x7FFFF) << 38) | ((long)(y & 0x7FFFF) << 19) | (long)(z & 0x7FFFF);

    private static int Hash(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 40);
    }

    private void Add(long key, int slot)
    {
        if ((_used + 1) * 2 > _keys.Length)
        {
            Grow();
        }

        if (_entryCount == _entrySlot.Length)
        {
            Array.Resize(ref _entrySlot, _entrySlot.Length * 2);
            Array.Resize(ref _entryNext, _entryNext.Length * 2);
        }

        var i = Hash(key) & _tableMask;
        while (true)
        {
            var k = _keys[i];
            if (k == key)
            {
                break;
            }

            if (k == Empty)
            {
                _keys[i] = key;
                _heads[i] = -1;
                _used++;
                break;
            }

            i = (i + 1) & _tableMask;
        }

        var e = _entryCount++;
        _entrySlot[e] = slot;
        _entryNext[e] = _heads[i];
        _heads[i] = e;
    }

    private void Grow()
    {
        var oldKeys = _keys;
        var oldHeads = _heads;
        var size = oldKeys.Length * 2;
        _keys = new long[size];
        _heads = new int[size];
        Array.Fill(_keys, Empty);
        _tableMask = size - 1;
        for (var j = 0; j < oldKeys.Length; j++)
        {
            var key = oldKeys[j];
            if (key == Empty)
            {
                continue;
            }

            var i = Hash(key) & _tableMask;
            while (_keys[i] != Empty)
            {
                i = (i + 1) & _tableMask;
            }

            _keys[i] = key;
            _heads[i] = oldHeads[j];
        }
    }
}
