namespace Engine.Rendering;

/// <summary>
/// The static shadow casters of a world gathered into one list of world-space triangles, so the shadow map is
/// drawn with a single call. Only triangles the light sees are kept: a closed mesh gives its front faces that
/// face the light (the rasteriser would cull the rest, but only after transforming them); an open one (a plane)
/// gives each triangle turned to face the light, so it shadows whichever way it faces; a mirrored caster's
/// triangles are turned back to face out first. A round caster small in the map gives the coarser mesh it would
/// show at that size on screen (one texel of the map taken as a pixel). Casters go in ordered across the light, so a band of the map
/// draws only the few runs of casters over it. Also the casters' box in the light's frame, for the map's bounds,
/// its depth reaching as far as the ground they shadow.
/// <para>
/// After a <see cref="Build"/>, <see cref="Refresh"/> brings the list up to date with only the casters that
/// changed: their triangles are rewritten in place (or added at the end, or blanked when they go), and it tells
/// which part of the map they cover before and after, and which casters lie over that part, so only that part of
/// the map is drawn again.
/// </para>
/// </summary>
public sealed class ShadowCasterGeometry
{
    /// <summary>How much room the map leaves round the casters' box (world units), so edges are not cut.</summary>
    public const float Margin = 0.1f;

    // How far below the lowest caster the ground that takes shadows may lie.
    private const float GroundBelow = 0.5f;

    // Sized for a whole restaurant, so casters coming in with an unlock add no allocation to its frame.
    private readonly Dictionary<Mesh, (int Version, bool Closed)> _closed = new(128, ReferenceEqualityComparer.Instance as IEqualityComparer<Mesh>);
    private readonly Dictionary<MeshRenderer, int> _byRenderer = new(1024, ReferenceEqualityComparer.Instance as IEqualityComparer<MeshRenderer>);
    private Vector3[] _points = new Vector3[4096];
    private Entry[] _entries = new Entry[256];
    private int _entryCount;
    private int _blankPoints;
    private int _stamp;
    private Matrix4x4 _lightView;
    // Room for a run per caster of a whole restaurant, so a redraw while an unlock grows in allocates nothing.
    private int[] _ranges = new int[1024];
    private int[] _bandRanges = new int[1024];
    private Part[] _parts = new Part[16];

    // A caster's triangles before they go to their slot, and the casters of a build in their order across the light.
    private Vector3[] _scratch = new Vector3[1024];
    private MeshRenderer[] _order = new MeshRenderer[256];
    private float[] _orderKeys = new float[256];

    // World units a texel of the map spans across the light, from the last build's bounds.
    private float _texel;

    /// <summary>Three points per triangle, front faces clockwise seen from the front; the first <see cref="count"/> are used.</summary>
    public Vector3[] points => _points;

    /// <summary>Points in use (three per triangle), blanked ones of casters gone since the last build included.</summary>
    public int count { get; private set; }

    /// <summary>Casters in the list.</summary>
    public int casters { get; private set; }

    /// <summary>Smallest corner of the casters' boxes in the light's frame.</summary>
    public Vector3 lightMin { get; private set; }

    /// <summary>Largest corner of the casters' boxes in the light's frame; its depth reaches the ground they shadow.</summary>
    public Vector3 lightMax { get; private set; }

    /// <summary>The box the map covers, in the light's frame: the casters' box at the last build with <see cref="Margin"/> round it.</summary>
    public Vector3 mapMin { get; private set; }

    /// <summary>Largest corner of the box the map covers.</summary>
    public Vector3 mapMax { get; private set; }

    /// <summary>After a <see cref="Refresh"/> that found parts: the smallest corner of the box round them all across the light (x, y in the light's frame).</summary>
    public Vector2 partMin { get; private set; }

    /// <summary>Largest corner of the box round the parts to draw again.</summary>
    public Vector2 partMax { get; private set; }

    /// <summary>First point the last <see cref="Refresh"/> rewrote (the list grew or changed from there to <see cref="changedTo"/>).</summary>
    public int changedFrom { get; private set; }

    /// <summary>One past the last point the last <see cref="Refresh"/> rewrote.</summary>
    public int changedTo { get; private set; }

    /// <summary>Runs of points to draw for all the parts, one part's after another's: start and length of each, <see cref="rangeCount"/> of them.</summary>
    public ReadOnlySpan<int> ranges => _ranges.AsSpan(0, rangeCount * 2);

    /// <summary>How many runs <see cref="ranges"/> holds.</summary>
    public int rangeCount { get; private set; }

    /// <summary>Texels the map has across its wider side: a caster's size in them picks its level of detail.</summary>
    public int resolution { get; set; } = 1024;

    /// <summary>Whether a renderer belongs in the static shadow map.</summary>
    public static bool Casts(MeshRenderer r) => r.isStaticShadow && r.castShadows && r.mesh is not null;

    /// <summary>Gathers every caster among <paramref name="renderers"/> afresh; false when there is none.</summary>
    public bool Build(IReadOnlyList<MeshRenderer> renderers, in Matrix4x4 lightView)
    {
        _lightView = lightView;
        _byRenderer.Clear();
        Array.Clear(_entries, 0, _entryCount);
        _entryCount = 0;
        _blankPoints = 0;
        count = 0;
        casters = 0;
        rangeCount = 0;

        // Ordered by where they start across the light, so the casters over a band lie mostly next to each other;
        // and the box round them all, for the size of a texel.
        var n = 0;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Casts(r))
            {
                continue;
            }

            if (n == _order.Length)
            {
                Array.Resize(ref _order, n * 2);
                Array.Resize(ref _orderKeys, n * 2);
            }

            var (min, max) = Across(r.mesh!, r.transform.localToWorldMatrix);
            lo = Vector2.Min(lo, min);
            hi = Vector2.Max(hi, max);
            _order[n] = r;
            _orderKeys[n] = min.Y;
            n++;
        }

        var extent = hi - lo + new Vector2(2f * Margin);
        _texel = n == 0 ? 1f : MathF.Max(extent.X, extent.Y) / resolution;

        Array.Sort(_orderKeys, _order, 0, n);
        for (var i = 0; i < n; i++)
        {
            Add(_order[i], tight: true);
            _order[i] = null!;
        }

        Fit();
        mapMin = lightMin - new Vector3(Margin);
        mapMax = lightMax + new Vector3(Margin);
        changedFrom = 0;
        changedTo = count;
        return casters > 0;
    }

    /// <summary>What a <see cref="Refresh"/> found.</summary>
    public enum Change
    {
        /// <summary>No caster changed.</summary>
        None,

        /// <summary>Casters changed within the map: draw each part again with its runs (<see cref="partCount"/>, <see cref="RangesOf"/>).</summary>
        Part,

        /// <summary>The casters no longer fit the map, or there are none, or most of it changed: <see cref="Build"/> again.</summary>
        Whole,
    }

    /// <summary>
    /// Brings the list up to date with <paramref name="renderers"/> in the light's frame of the last
    /// <see cref="Build"/>: casters moved, grown or with a new mesh are rewritten, new ones added, gone ones blanked.
    /// Walks every renderer, so call it only when the casters are known to have changed.
    /// </summary>
    public Change Refresh(IReadOnlyList<MeshRenderer> renderers)
    {
        var stamp = ++_stamp;
        changedFrom = int.MaxValue;
        changedTo = 0;
        rangeCount = 0;
        partCount = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Casts(r))
            {
                continue;
            }

            if (!_byRenderer.TryGetValue(r, out var index))
            {
                index = Add(r, tight: false);
                AddPart(_entries[index], _entries[index]);
                Changed(_entries[index]);
                _entries[index].stamp = stamp;
                continue;
            }

            ref var e = ref _entries[index];
            e.stamp = stamp;
            var mesh = r.mesh!;
            var world = r.transform.localToWorldMatrix;
            if (ReferenceEquals(mesh, e.source) && mesh.version == e.meshVersion && world == e.world)
            {
                continue;
            }

            var was = e;
            if (ReferenceEquals(mesh, e.source) && mesh.version == e.meshVersion)
            {
                // Same triangles, moved or resized: rewritten where they are, while the ones facing the light fit.
                e.world = world;
                e.mesh = Detail(mesh, world);
                e.closed = IsClosed(e.mesh);
                var facing = Gather(ref e);
                if (facing <= e.capacity)
                {
                    Place(ref e, facing);
                    Changed(e);
                    AddPart(was, e);
                    continue;
                }
            }

            Blank(ref e);
            _byRenderer.Remove(r);
            casters--;
            index = Add(r, tight: false);
            _entries[index].stamp = stamp;
            AddPart(was, _entries[index]);
            Changed(_entries[index]);
        }

        // Casters that went since: their triangles are blanked where they lie.
        for (var i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            if (e.renderer is not null && e.stamp != stamp)
            {
                AddPart(e, e);
                _byRenderer.Remove(e.renderer);
                Blank(ref e);
                casters--;
            }
        }

        if (partCount == 0)
        {
            changedFrom = changedTo = 0;
            return Change.None;
        }

        Fit();

        // A map redrawn in part must keep its bounds: casters beyond them, none left, a list mostly blank or
        // parts covering most of the map are drawn whole.
        var mapLo = new Vector2(mapMin.X, mapMin.Y);
        var mapHi = new Vector2(mapMax.X, mapMax.Y);
        var map = mapHi - mapLo;
        var area = 0f;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var k = 0; k < partCount; k++)
        {
            var size = Vector2.Max(Vector2.Min(_parts[k].Max, mapHi) - Vector2.Max(_parts[k].Min, mapLo), Vector2.Zero);
            area += size.X * size.Y;
            lo = Vector2.Min(lo, _parts[k].Min);
            hi = Vector2.Max(hi, _parts[k].Max);
        }

        if (casters == 0
            || Vector3.Min(lightMin, mapMin) != mapMin
            || Vector3.Max(lightMax, mapMax) != mapMax
            || _blankPoints * 2 > count
            || area * 2f > map.X * map.Y)
        {
            return Change.Whole;
        }

        partMin = lo;
        partMax = hi;

        // For each part the casters over it, in runs of points next to each other.
        for (var k = 0; k < partCount; k++)
        {
            ref var part = ref _parts[k];
            part.FirstRange = rangeCount;
            var runs = rangeCount;
            Over(part.Min, part.Max, ref _ranges, ref runs);
            rangeCount = runs;
            part.RangeCount = rangeCount - part.FirstRange;
        }

        return Change.Part;
    }

    /// <summary>
    /// The runs of points to draw for the casters over the box from <paramref name="min"/> to <paramref name="max"/>
    /// across the light (x, y in the light's frame): start and length of each. Valid until the next call.
    /// </summary>
    public ReadOnlySpan<int> RangesOver(Vector2 min, Vector2 max)
    {
        var runs = 0;
        Over(min, max, ref _bandRanges, ref runs);
        return _bandRanges.AsSpan(0, runs * 2);
    }

    // Appends to 'ranges' after its first 'runs' runs those of the casters over the box, joining neighbours.
    private void Over(Vector2 min, Vector2 max, ref int[] ranges, ref int runs)
    {
        var first = runs;
        for (var i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            if (e.renderer is null || e.count == 0 || e.max.X < min.X || e.min.X > max.X || e.max.Y < min.Y || e.min.Y > max.Y)
            {
                continue;
            }

            if (runs > first && ranges[(runs * 2) - 2] + ranges[(runs * 2) - 1] == e.start)
            {
                ranges[(runs * 2) - 1] += e.count;
                continue;
            }

            if ((runs * 2) + 2 > ranges.Length)
            {
                Array.Resize(ref ranges, ranges.Length * 2);
            }

            ranges[runs * 2] = e.start;
            ranges[(runs * 2) + 1] = e.count;
            runs++;
        }
    }

    /// <summary>After a <see cref="Refresh"/> that found parts: how many (apart from each other, each a box across the light).</summary>
    public int partCount { get; private set; }

    /// <summary>Smallest corner of part <paramref name="k"/> across the light (x, y in the light's frame).</summary>
    public Vector2 PartMin(int k) => _parts[k].Min;

    /// <summary>Largest corner of part <paramref name="k"/>.</summary>
    public Vector2 PartMax(int k) => _parts[k].Max;

    /// <summary>The runs of points to draw over part <paramref name="k"/>: start and length of each.</summary>
    public ReadOnlySpan<int> RangesOf(int k) => _ranges.AsSpan(_parts[k].FirstRange * 2, _parts[k].RangeCount * 2);

    private struct Part
    {
        public Vector2 Min;
        public Vector2 Max;
        public int FirstRange;
        public int RangeCount;
    }

    // A changed caster's part of the map: where it was and where it is. Parts that meet become one, so no texel
    // is drawn twice; those apart stay apart, so casters changing at both ends of the room redraw two patches,
    // not all that lies between them.
    private void AddPart(in Entry was, in Entry now)
    {
        var lo = Vector2.Min(new Vector2(was.min.X, was.min.Y), new Vector2(now.min.X, now.min.Y));
        var hi = Vector2.Max(new Vector2(was.max.X, was.max.Y), new Vector2(now.max.X, now.max.Y));
        for (var k = 0; k < partCount;)
        {
            ref var p = ref _parts[k];
            if ((lo.X <= p.Max.X && hi.X >= p.Min.X && lo.Y <= p.Max.Y && hi.Y >= p.Min.Y))
            {
                lo = Vector2.Min(lo, p.Min);
                hi = Vector2.Max(hi, p.Max);
                _parts[k] = _parts[--partCount];
                k = 0;
                continue;
            }

            k++;
        }

        if (partCount == _parts.Length)
        {
            Array.Resize(ref _parts, _parts.Length * 2);
        }

        _parts[partCount++] = new Part { Min = lo, Max = hi };
    }

    private struct Entry
    {
        public MeshRenderer? renderer;

        // The renderer's mesh, and the one drawn for it at its size in the map.
        public Mesh source;
        public Mesh mesh;
        public int meshVersion;
        public Matrix4x4 world;
        public int start;

        // Points facing the light, from start; the slot holds 'capacity', the rest blank.
        public int count;
        public int capacity;
        public int stamp;

        // The caster's box in the light's frame, and what it asks of the map's depth (see Fit).
        public Vector3 min;
        public Vector3 max;
        public float groundReach;
        public float lowestY;
        public bool closed;
    }

    private void Changed(in Entry e)
    {
        changedFrom = Math.Min(changedFrom, e.start);
        changedTo = Math.Max(changedTo, e.start + e.capacity);
    }

    // The casters' box, its depth reaching the ground the shadows fall on (the floor casts nothing, so it is no
    // caster): the farthest point where a ray of light past a caster meets the level just below the lowest caster.
    private void Fit()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var groundReach = float.MinValue;
        var lowestY = float.MaxValue;
        for (var i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            if (e.renderer is null)
            {
                continue;
            }

            min = Vector3.Min(min, e.min);
            max = Vector3.Max(max, e.max);
            groundReach = MathF.Max(groundReach, e.groundReach);
            lowestY = MathF.Min(lowestY, e.lowestY);
        }

        var down = -_lightView.M23;
        if (casters > 0 && down > 0.05f)
        {
            max.Z = MathF.Max(max.Z, groundReach - ((lowestY - GroundBelow) / down));
        }

        lightMin = min;
        lightMax = max;
    }

    // A new entry for the caster at the end of the list. Its slot holds what faces the light now when tight (a
    // build: a static caster keeps its pose), else every triangle it could turn to the light (one coming in
    // grows from nothing, so what faces the light then says nothing of later).
    private int Add(MeshRenderer r, bool tight)
    {
        if (_entryCount == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        var mesh = r.mesh!;
        var index = _entryCount++;
        ref var e = ref _entries[index];
        e.renderer = r;
        e.source = mesh;
        e.meshVersion = mesh.version;
        e.world = r.transform.localToWorldMatrix;
        e.mesh = Detail(mesh, e.world);
        e.start = count;
        e.closed = IsClosed(e.mesh);
        var facing = Gather(ref e);
        e.capacity = tight ? facing : Math.Max(facing, mesh.triangles.Length);
        if (count + e.capacity > _points.Length)
        {
            Array.Resize(ref _points, Math.Max(count + e.capacity, _points.Length * 2));
        }

        count += e.capacity;
        Place(ref e, facing);
        _byRenderer[r] = index;
        casters++;
        return index;
    }

    private void Blank(ref Entry e)
    {
        Array.Clear(_points, e.start, e.capacity);
        _blankPoints += e.capacity;
        Changed(e);
        e.renderer = null;
    }

    // The box a mesh placed by 'world' covers across the light (x, y in the light's frame).
    private (Vector2 Min, Vector2 Max) Across(Mesh mesh, in Matrix4x4 world)
    {
        var toLight = world * _lightView;
        var bmin = mesh.boundsMin;
        var bmax = mesh.boundsMax;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? bmin.X : bmax.X, (k & 2) == 0 ? bmin.Y : bmax.Y, (k & 4) == 0 ? bmin.Z : bmax.Z);
            var p = Vector3.Transform(corner, toLight);
            lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
        }

        return (lo, hi);
    }

    // The level of detail of 'mesh' for its size across the light in texels of the map.
    private Mesh Detail(Mesh mesh, in Matrix4x4 world)
    {
        if (mesh.lowDetail is null)
        {
            return mesh;
        }

        var (lo, hi) = Across(mesh, world);
        var span = hi - lo;
        return mesh.ForPixels(MathF.Max(span.X, span.Y) / _texel);
    }

    // Copies the gathered triangles into the caster's slot and blanks the rest of it.
    private void Place(ref Entry e, int facing)
    {
        Array.Copy(_scratch, 0, _points, e.start, facing);
        Array.Clear(_points, e.start + facing, e.capacity - facing);
        e.count = facing;
    }

    // The caster's box in the light's frame, and its triangles facing the light in world space gathered in the
    // scratch list; how many points they make.
    private int Gather(ref Entry e)
    {
        var world = e.world;
        var toLight = world * _lightView;
        var down = MathF.Max(-_lightView.M23, 0.05f);
        var bmin = e.mesh.boundsMin;
        var bmax = e.mesh.boundsMax;
        e.min = new Vector3(float.MaxValue);
        e.max = new Vector3(float.MinValue);
        e.groundReach = float.MinValue;
        e.lowestY = float.MaxValue;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? bmin.X : bmax.X, (k & 2) == 0 ? bmin.Y : bmax.Y, (k & 4) == 0 ? bmin.Z : bmax.Z);
            var p = Vector3.Transform(corner, toLight);
            var y = Vector3.Transform(corner, world).Y;
            e.min = Vector3.Min(e.min, p);
            e.max = Vector3.Max(e.max, p);
            e.groundReach = MathF.Max(e.groundReach, p.Z + (y / down));
            e.lowestY = MathF.Min(e.lowestY, y);
        }

        var vertices = e.mesh.vertices;
        var triangles = e.mesh.triangles;
        if (_scratch.Length < triangles.Length)
        {
            Array.Resize(ref _scratch, Math.Max(triangles.Length, _scratch.Length * 2));
        }

        // A mirroring transform turns clockwise into anticlockwise: swap two corners to keep fronts in front.
        var mirrored = world.GetDeterminant() < 0f;
        var b = mirrored ? 2 : 1;
        var c = mirrored ? 1 : 2;

        // Across the light (x right, y up as the light sees), a front face runs clockwise: its corners turn
        // with a negative cross product. An open mesh's triangle is kept either way round, turned to face.
        var right = new Vector3(_lightView.M11, _lightView.M21, _lightView.M31);
        var up = new Vector3(_lightView.M12, _lightView.M22, _lightView.M32);
        var points = _scratch;
        var n = 0;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var pa = Vector3.Transform(vertices[triangles[t]], world);
            var pb = Vector3.Transform(vertices[triangles[t + b]], world);
            var pc = Vector3.Transform(vertices[triangles[t + c]], world);
            var ab = pb - pa;
            var ac = pc - pa;
            var turn = (Vector3.Dot(ab, right) * Vector3.Dot(ac, up)) - (Vector3.Dot(ac, right) * Vector3.Dot(ab, up));
            if (turn < 0f)
            {
                points[n] = pa;
                points[n + 1] = pb;
                points[n + 2] = pc;
                n += 3;
            }
            else if (turn > 0f && !e.closed)
            {
                points[n] = pa;
                points[n + 1] = pc;
                points[n + 2] = pb;
                n += 3;
            }
        }

        return n;
    }

    private bool IsClosed(Mesh mesh)
    {
        if (_closed.TryGetValue(mesh, out var e) && e.Version == mesh.version)
        {
            return e.Closed;
        }

        var closed = MeshClosure.IsClosed(mesh);
        _closed[mesh] = (mesh.version, closed);
        return closed;
    }
}
