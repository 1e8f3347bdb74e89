namespace Engine.Navigation;

/// <summary>
/// The walkable ground as a grid of square cells: the floor (or its walkable areas) minus the obstacles grown by
/// the agent radius. Finds 8-neighbour A* paths smoothed by line of sight. One query runs at a time; its working
/// arrays are allocated with the grid, so a query allocates nothing.
/// </summary>
public sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;

    private static readonly int[] s_dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] s_dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly Vector2 _min;
    private readonly bool[] _walkable;
    private readonly int[] _component;
    private readonly float[] _g;
    private readonly float[] _f;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heap;
    private readonly int[] _heapPos;
    private readonly List<int> _cells = new(256);
    private readonly List<Vector2> _points = new(256);
    private int _heapCount;
    private int _query;

    /// <summary>Creates a grid over the floor rectangle with every cell walkable.</summary>
    public NavGrid(Vector2 minXZ, Vector2 maxXZ, float cellSize)
    {
        if (!(cellSize > 0f) || !(maxXZ.X > minXZ.X) || !(maxXZ.Y > minXZ.Y))
        {
            throw new ArgumentException($"A floor from {minXZ} to {maxXZ} with cells of {cellSize} m is empty.");
        }

        _min = minXZ;
        this.cellSize = cellSize;
        columns = Math.Max(1, (int)MathF.Ceiling(((maxXZ.X - minXZ.X) / cellSize) - 1e-4f));
        rows = Math.Max(1, (int)MathF.Ceiling(((maxXZ.Y - minXZ.Y) / cellSize) - 1e-4f));
        if ((long)columns * rows > 4_000_000)
        {
            throw new ArgumentException($"A floor of {columns} x {rows} cells is too large; use larger cells.");
        }

        var n = columns * rows;
        _walkable = new bool[n];
        Array.Fill(_walkable, true);
        _component = new int[n];
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new int[n];
        _heapPos = new int[n];
    }

    /// <summary>The side of a cell in metres.</summary>
    public float cellSize { get; }

    /// <summary>Cells along x.</summary>
    public int columns { get; }

    /// <summary>Cells along z.</summary>
    public int rows { get; }

    /// <summary>True when the cell at column x and row z is walkable (false outside the grid).</summary>
    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < columns && z < rows && _walkable[(z * columns) + x];

    /// <summary>True when the cell under a world point is walkable.</summary>
    public bool IsWalkable(Vector3 point)
    {
        var (x, z) = CellOf(new Vector2(point.X, point.Z));
        return IsWalkable(x, z);
    }

    /// <summary>The world centre of a cell, at height 0.</summary>
    public Vector3 CellCenter(int x, int z) => new(_min.X + ((x + 0.5f) * cellSize), 0f, _min.Y + ((z + 0.5f) * cellSize));

    /// <summary>Makes every cell walkable again, before the floor and obstacles are applied anew.</summary>
    public void Clear() => Array.Fill(_walkable, true);

    /// <summary>Keeps only the cells whose centres lie in one of the rectangles (given as min/max x and z).</summary>
    public void RestrictTo(IReadOnlyList<(Vector2 min, Vector2 max)> areas)
    {
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                var c = Center2(x, z);
                var inside = false;
                // Indexed: a foreach over the interface would box an enumerator for every cell.
                for (var i = 0; i < areas.Count; i++)
                {
                    var (min, max) = areas[i];
                    inside |= c.X >= min.X && c.X <= max.X && c.Y >= min.Y && c.Y <= max.Y;
                }

                _walkable[(z * columns) + x] &= inside;
            }
        }
    }

    /// <summary>Blocks every cell that a footprint grown by <paramref name="margin"/> touches.</summary>
    public void Block(in NavFootprint footprint, float margin)
    {
        // Testing the centre against the footprint grown by half a cell blocks every cell the grown box overlaps;
        // a rounded outline needs half the cell's diagonal.
        var grow = margin + (cellSize * (footprint.radius > 0f ? 0.7072f : 0.5f));
        var ext = footprint.BoundsExtents + new Vector2(grow, grow);
        var (x0, z0) = CellOf(footprint.center - ext);
        var (x1, z1) = CellOf(footprint.center + ext);
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, columns - 1);
        z1 = Math.Min(z1, rows - 1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (footprint.Contains(Center2(x, z), grow))
                {
                    _walkable[(z * columns) + x] = false;
                }
            }
        }
    }

    /// <summary>Labels the connected walkable regions; call once after the cells are set.</summary>
    public void Seal()
    {
        Array.Fill(_component, -1);
        var label = 0;
        for (var start = 0; start < _walkable.Length; start++)
        {
            if (!_walkable[start] || _component[start] >= 0)
            {
                continue;
            }

            // Flood fill with the heap array as the queue, along the same moves the search makes.
            var head = 0;
            var tail = 0;
            _heap[tail++] = start;
            _component[start] = label;
            while (head < tail)
            {
                var cell = _heap[head++];
                var cx = cell % columns;
                var cz = cell / columns;
                for (var d = 0; d < 8; d++)
                {
                    if (CanStep(cx, cz, d, out var next) && _component[next] < 0)
                    {
                        _component[next] = label;
                        _heap[tail++] = next;
                    }
                }
            }

            label++;
        }
    }

    /// <summary>
    /// Finds a walkable path from <paramref name="from"/> to <paramref name="to"/> and writes its corners (after the
    /// start, each at the start's height) into <paramref name="corners"/>. A goal that is blocked, off the floor or
    /// cut off is replaced by the nearest cell that can be reached. False when no walkable cell exists.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var start2 = new Vector2(from.X, from.Z);
        var goal2 = new Vector2(to.X, to.Z);
        var start = NearestCell(start2, -1);
        if (start < 0)
        {
            return false;
        }

        var goal = IndexOf(goal2);
        if (goal < 0 || !_walkable[goal] || _component[goal] != _component[start])
        {
            goal = NearestCell(goal2, _component[start]);
            goal2 = Center2(goal % columns, goal / columns);
        }

        Search(start, goal);

        // Cell centres from start to goal, then the exact ends, then string-pulled by line of sight.
        _cells.Clear();
        for (var c = goal; c != start; c = _parent[c])
        {
            _cells.Add(c);
        }

        _points.Clear();
        _points.Add(start2);
        if (IndexOf(start2) != start)
        {
            // The start lies in a blocked cell: step out to the nearest free one first.
            _points.Add(Center2(start % columns, start / columns));
        }

        for (var i = _cells.Count - 1; i >= 1; i--)
        {
            var c = _cells[i];
            _points.Add(Center2(c % columns, c / columns));
        }

        if (_cells.Count > 0 || Vector2.DistanceSquared(goal2, _points[^1]) > 1e-8f)
        {
            _points.Add(goal2);
        }

        var anchor = 0;
        for (var k = anchor + 1; k < _points.Count; k++)
        {
            if (k + 1 < _points.Count && HasLineOfSight(_points[anchor], _points[k + 1]))
            {
                continue;
            }

            corners.Add(new Vector3(_points[k].X, from.Y, _points[k].Y));
            anchor = k;
        }

        return true;
    }

    /// <summary>True when the straight segment between two ground points crosses only walkable cells.</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b) => HasLineOfSight(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private bool HasLineOfSight(Vector2 a, Vector2 b)
    {
        // Grid traversal in cell units; touching a corner checks both cells beside it.
        var ax = (a.X - _min.X) / cellSize;
        var az = (a.Y - _min.Y) / cellSize;
        var bx = (b.X - _min.X) / cellSize;
        var bz = (b.Y - _min.Y) / cellSize;
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var ex = (int)MathF.Floor(bx);
        var ez = (int)MathF.Floor(bz);
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tMaxX = dx != 0 ? (dx > 0 ? (x + 1 - ax) : (ax - x)) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = dz != 0 ? (dz > 0 ? (z + 1 - az) : (az - z)) * tDeltaZ : float.PositiveInfinity;
        var steps = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while (steps-- > 0)
        {
            if (!IsWalkable(x, z))
            {
                return false;
            }

            if (x == ex && z == ez)
            {
                return true;
            }

            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                steps--;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
        }

        return IsWalkable(ex, ez);
    }

    private void Search(int start, int goal)
    {
        _query++;
        if (_query == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _query = 1;
        }

        var q = _query;
        var gx = goal % columns;
        var gz = goal / columns;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = start;
        _seen[start] = q;
        _f[start] = Heuristic(start % columns, start / columns, gx, gz);
        Push(start);
        while (_heapCount > 0)
        {
            var cell = Pop();
            if (cell == goal)
            {
                return;
            }

            _closed[cell] = q;
            var cx = cell % columns;
            var cz = cell / columns;
            for (var d = 0; d < 8; d++)
            {
                if (!CanStep(cx, cz, d, out var next) || _closed[next] == q)
                {
                    continue;
                }

                var g = _g[cell] + (d < 4 ? 1f : Sqrt2);
                if (_seen[next] == q && g >= _g[next])
                {
                    continue;
                }

                _g[next] = g;
                _parent[next] = cell;
                _f[next] = g + Heuristic(next % columns, next / columns, gx, gz);
                if (_seen[next] == q)
                {
                    SiftUp(_heapPos[next]);
                }
                else
                {
                    _seen[next] = q;
                    Push(next);
                }
            }
        }
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);

        // Octile distance, nudged up a hair so that ties expand towards the goal.
        return (dx + dz + ((Sqrt2 - 2f) * Math.Min(dx, dz))) * 1.001f;
    }

    private bool CanStep(int x, int z, int dir, out int next)
    {
        var nx = x + s_dx[dir];
        var nz = z + s_dz[dir];
        next = (nz * columns) + nx;
        if (!IsWalkable(nx, nz))
        {
            return false;
        }

        // No cutting corners: a diagonal step needs both cells beside it free.
        return dir < 4 || (IsWalkable(nx, z) && IsWalkable(x, nz));
    }

    private int NearestCell(Vector2 point, int component)
    {
        var own = IndexOf(point);
        if (own >= 0 && _walkable[own] && (component < 0 || _component[own] == component))
        {
            return own;
        }

        var best = -1;
        var bestDist = float.PositiveInfinity;
        for (var i = 0; i < _walkable.Length; i++)
        {
            if (!_walkable[i] || (component >= 0 && _component[i] != component))
            {
                continue;
            }

            var d = Vector2.DistanceSquared(point, Center2(i % columns, i / columns));
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }

        return best;
    }

    private (int x, int z) CellOf(Vector2 p)
        => ((int)MathF.Floor((p.X - _min.X) / cellSize), (int)MathF.Floor((p.Y - _min.Y) / cellSize));

    private int IndexOf(Vector2 p)
    {
        var (x, z) = CellOf(p);
        return x >= 0 && z >= 0 && x < columns && z < rows ? (z * columns) + x : -1;
    }

    private Vector2 Center2(int x, int z) => new(_min.X + ((x + 0.5f) * cellSize), _min.Y + ((z + 0.5f) * cellSize));

    private void Push(int cell)
    {
        _heap[_heapCount] = cell;
        _heapPos[cell] = _heapCount;
        SiftUp(_heapCount++);
    }

    private int Pop()
    {
        var top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapPos[_heap[0]] = 0;
            SiftDown(0);
        }

        return top;
    }

    private void SiftUp(int i)
    {
        var cell = _heap[i];
        var key = _f[cell];
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (_f[_heap[p]] <= key)
            {
                break;
            }

            _heap[i] = _heap[p];
            _heapPos[_heap[i]] = i;
            i = p;
        }

        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    private void SiftDown(int i)
    {
        var cell = _heap[i];
        var key = _f[cell];
        while (true)
        {
            var l = (2 * i) + 1;
            if (l >= _heapCount)
            {
                break;
            }

            var r = l + 1;
            var c = r < _heapCount && _f[_heap[r]] < _f[_heap[l]] ? r : l;
            if (_f[_heap[c]] >= key)
            {
                break;
            }

            _heap[i] = _heap[c];
            _heapPos[_heap[i]] = i;
            i = c;
        }

        _heap[i] = cell;
        _heapPos[cell] = i;
    }
}
