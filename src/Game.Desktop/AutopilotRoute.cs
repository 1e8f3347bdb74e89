using Engine.Navigation;

namespace Game.Desktop;

/// <summary>
/// The autopilot's own way over the walkable grid. Unlike a walker's plan it keeps the cook's broader body clear
/// of edges and goes round the zones it does not mean to step on (a shelf that would fill its hands, a cost box that
/// would take its money, an upgrade zone that would open a panel), crossing one only when there is no other way.
/// Everything is kept between plans, so planning allocates nothing once warm.
/// </summary>
public sealed class AutopilotRoute
{
    private const float EdgeCost = 3f;
    private const float ZoneCost = 60f;
    private static readonly int[] s_dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] s_dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly List<(Vector2 Min, Vector2 Max)> _avoid = new();
    private NavGrid? _grid;
    private int _version = -1;
    private int _columns;
    private int _rows;
    private Vector2 _min;
    private float _cell;
    private float[] _edge = [];
    private bool[] _zone = [];
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private int _generation;
    private int[] _heap = [];
    private float[] _heapKey = [];
    private int _heapCount;
    private readonly List<int> _cells = new();

    /// <summary>Forgets the zones to go round.</summary>
    public void ClearAvoid() => _avoid.Clear();

    /// <summary>A zone (its ground rectangle) to go round.</summary>
    public void Avoid(Vector3 centre, Vector3 size)
        => _avoid.Add((new Vector2(centre.X - (size.X / 2f), centre.Z - (size.Z / 2f)), new Vector2(centre.X + (size.X / 2f), centre.Z + (size.Z / 2f))));

    /// <summary>Writes the turning points from <paramref name="from"/> to <paramref name="to"/>; false when the grid has no way.</summary>
    public bool Plan(NavigationSystem navigation, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var grid = navigation.grid;
        if (grid is null)
        {
            return false;
        }

        Prepare(grid, navigation.gridVersion);
        Array.Clear(_zone);

        // Standing in a zone already, or heading into one: no toll for that zone itself. A zone beside it, even one
        // that touches it, keeps its toll: crossing it would fill the cook's hands or take its money on the way.
        foreach (var (min, max) in _avoid)
        {
            if (!Contains(min, max, from) && !Contains(min, max, to))
            {
                Mark(min, max);
            }
        }

        var start = Nearest(from);
        var goal = Nearest(to);
        if (start < 0 || goal < 0)
        {
            return false;
        }

        if (!Search(start, goal))
        {
            return false;
        }

        _cells.Clear();
        for (var c = goal; c != start; c = _parent[c])
        {
            _cells.Add(c);
        }

        _cells.Add(start);
        _cells.Reverse();

        // Pull the string: from each kept point, the farthest later cell reached in a straight line that costs no more.
        var i = 0;
        while (i < _cells.Count - 1)
        {
            var best = i + 1;
            var worst = Cost(_cells[i + 1]);
            for (var j = i + 2; j < _cells.Count; j++)
            {
                worst = MathF.Max(worst, Cost(_cells[j]));
                if (!Straight(_cells[i], _cells[j], worst))
                {
                    break;
                }

                best = j;
            }

            corners.Add(Centre(_cells[best]));
            i = best;
        }

        if (corners.Count > 0)
        {
            corners[^1] = new Vector3(to.X, from.Y, to.Z);
        }

        return true;
    }

    private void Prepare(NavGrid grid, int version)
    {
        if (ReferenceEquals(grid, _grid) && version == _version)
        {
            return;
        }

        _grid = grid;
        _version = version;
        _columns = grid.columns;
        _rows = grid.rows;
        _cell = grid.cellSize;
        var first = grid.CellCenter(0, 0);
        _min = new Vector2(first.X - (_cell / 2f), first.Z - (_cell / 2f));
        var n = _columns * _rows;
        if (_edge.Length != n)
        {
            _edge = new float[n];
            _zone = new bool[n];
            _g = new float[n];
            _parent = new int[n];
            _stamp = new int[n];
            _heap = new int[n * 8];
            _heapKey = new float[n * 8];
        }

        // Cells within two cells of a blocked one cost more: the cook keeps off the edges where it can.
        for (var z = 0; z < _rows; z++)
        {
            for (var x = 0; x < _columns; x++)
            {
                var near = 0f;
                for (var dz = -2; dz <= 2 && near == 0f; dz++)
                {
                    for (var dx = -2; dx <= 2; dx++)
                    {
                        if (!grid.IsWalkable(x + dx, z + dz))
                        {
                            near = EdgeCost;
                            break;
                        }
                    }
                }

                _edge[(z * _columns) + x] = near;
            }
        }
    }

    private void Mark(Vector2 min, Vector2 max)
    {
        var x0 = Math.Max(0, (int)((min.X - _min.X) / _cell));
        var x1 = Math.Min(_columns - 1, (int)((max.X - _min.X) / _cell));
        var z0 = Math.Max(0, (int)((min.Y - _min.Y) / _cell));
        var z1 = Math.Min(_rows - 1, (int)((max.Y - _min.Y) / _cell));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                _zone[(z * _columns) + x] = true;
            }
        }
    }

    private static bool Contains(Vector2 min, Vector2 max, Vector3 p) => p.X >= min.X && p.X <= max.X && p.Z >= min.Y && p.Z <= max.Y;

    private float Cost(int cell) => 1f + _edge[cell] + (_zone[cell] ? ZoneCost : 0f);

    private bool Search(int start, int goal)
    {
        _generation++;
        _heapCount = 0;
        _g[start] = 0f;
        _stamp[start] = _generation;
        _parent[start] = start;
        Push(start, 0f);
        var gx = goal % _columns;
        var gz = goal / _columns;
        while (_heapCount > 0)
        {
            var c = Pop();
            if (c == goal)
            {
                return true;
            }

            var x = c % _columns;
            var z = c / _columns;
            for (var d = 0; d < 8; d++)
            {
                var nx = x + s_dx[d];
                var nz = z + s_dz[d];
                if (!_grid!.IsWalkable(nx, nz))
                {
                    continue;
                }

                // No cutting between two blocked cells.
                if (d >= 4 && (!_grid.IsWalkable(x + s_dx[d], z) || !_grid.IsWalkable(x, z + s_dz[d])))
                {
                    continue;
                }

                var n = (nz * _columns) + nx;
                var step = (d >= 4 ? 1.4142f : 1f) * Cost(n);
                var g = _g[c] + step;
                if (_stamp[n] == _generation && g >= _g[n])
                {
                    continue;
                }

                _stamp[n] = _generation;
                _g[n] = g;
                _parent[n] = c;
                var h = MathF.Sqrt(((nx - gx) * (nx - gx)) + ((nz - gz) * (nz - gz)));
                if (_heapCount < _heap.Length)
                {
                    Push(n, g + h);
                }
            }
        }

        return false;
    }

    private bool Straight(int a, int b, float allowed)
    {
        var pa = Centre(a);
        var pb = Centre(b);
        var length = Vector3.Distance(pa, pb);
        var steps = Math.Max(1, (int)(length / (_cell * 0.5f)));
        for (var s = 1; s < steps; s++)
        {
            var p = Vector3.Lerp(pa, pb, s / (float)steps);
            var x = (int)((p.X - _min.X) / _cell);
            var z = (int)((p.Z - _min.Y) / _cell);
            if (!_grid!.IsWalkable(x, z) || Cost((z * _columns) + x) > allowed)
            {
                return false;
            }
        }

        return true;
    }

    private Vector3 Centre(int cell) => _grid!.CellCenter(cell % _columns, cell / _columns);

    private int Nearest(Vector3 p)
    {
        var x = (int)((p.X - _min.X) / _cell);
        var z = (int)((p.Z - _min.Y) / _cell);
        for (var r = 0; r < 12; r++)
        {
            var best = -1;
            var bestD = float.MaxValue;
            for (var dz = -r; dz <= r; dz++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r || !_grid!.IsWalkable(x + dx, z + dz))
                    {
                        continue;
                    }

                    var d = (dx * dx) + (dz * dz);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = ((z + dz) * _columns) + x + dx;
                    }
                }
            }

            if (best >= 0)
            {
                return best;
            }
        }

        return -1;
    }

    private void Push(int cell, float key)
    {
        var i = _heapCount++;
        _heap[i] = cell;
        _heapKey[i] = key;
        while (i > 0)
        {
            var p = (i - 1) / 2;
            if (_heapKey[p] <= _heapKey[i])
            {
                break;
            }

            (_heap[p], _heap[i]) = (_heap[i], _heap[p]);
            (_heapKey[p], _heapKey[i]) = (_heapKey[i], _heapKey[p]);
            i = p;
        }
    }

    private int Pop()
    {
        var top = _heap[0];
        _heapCount--;
        _heap[0] = _heap[_heapCount];
        _heapKey[0] = _heapKey[_heapCount];
        var i = 0;
        while (true)
        {
            var l = (2 * i) + 1;
            var r = l + 1;
            var m = i;
            if (l < _heapCount && _heapKey[l] < _heapKey[m])
            {
                m = l;
            }

            if (r < _heapCount && _heapKey[r] < _heapKey[m])
            {
                m = r;
            }

            if (m == i)
            {
                return top;
            }

            (_heap[m], _heap[i]) = (_heap[i], _heap[m]);
            (_heapKey[m], _heapKey[i]) = (_heapKey[i], _heapKey[m]);
            i = m;
        }
    }
}
