namespace Engine.Rendering;

/// <summary>
/// A mesh and material drawn as cards: the turn and shape every card of it shows (those of the first copy seen), how
/// far the picture reaches from the middle of the mesh's box, and where each view's picture lies in the atlas.
/// </summary>
internal sealed class CardShape
{
    // Copies within this share of their size of the first one's turn and shape show the same picture.
    private const float Tolerance = 1e-3f;

    private readonly Vector3 _half;
    private readonly Vector3 _row0, _row1, _row2;

    public CardShape(Mesh mesh, Material material, in Matrix4x4 world)
    {
        Mesh = mesh;
        Material = material;
        _row0 = new Vector3(world.M11, world.M12, world.M13);
        _row1 = new Vector3(world.M21, world.M22, world.M23);
        _row2 = new Vector3(world.M31, world.M32, world.M33);
        LocalCentre = (mesh.boundsMin + mesh.boundsMax) * 0.5f;
        _half = (mesh.boundsMax - mesh.boundsMin) * 0.5f;
        Kind = mesh.card == CardKind.Round && RoundAboutUp(_row0, _row1, _row2, _half) ? CardKind.Round : CardKind.Upright;

        // The picture's model matrix: the first copy's turn and shape with the middle of its box at the origin.
        var m = world;
        m.Translation = Vector3.Zero;
        m.Translation = -Vector3.Transform(LocalCentre, m);
        Model = m;
    }

    public Mesh Mesh { get; }

    public Material Material { get; }

    /// <summary>Round only when the first copy's cross-section about its up axis is a circle too.</summary>
    public CardKind Kind { get; }

    /// <summary>The middle of the mesh's box, in its own space: a card's middle.</summary>
    public Vector3 LocalCentre { get; }

    /// <summary>How the atlas draws the mesh: the first copy's turn and shape, its box's middle at the origin.</summary>
    public Matrix4x4 Model { get; }

    // Set by Layout: half the card's width, height and depth (the range the atlas's depth spans) at the first copy's
    // size, the texels a world unit takes, and a picture's size in texels.
    public float HalfRight { get; private set; }

    public float HalfUp { get; private set; }

    public float HalfDepth { get; private set; }

    public float TexelsPerUnit { get; private set; }

    public int CellWidth { get; private set; }

    public int CellHeight { get; private set; }

    public int AtlasWidth { get; private set; }

    public int AtlasHeight { get; private set; }

    /// <summary>The atlas matches this view of the camera (see <see cref="CardGrid.Version"/>); 0 when never laid out.</summary>
    public int GridVersion { get; set; }

    /// <summary>The most texels a world unit wanted this frame (the nearest copy on screen).</summary>
    public float Wanted { get; set; }

    /// <summary>Whether a copy drawn with <paramref name="world"/> looks like the first one, and how much larger it is.</summary>
    public bool Matches(in Matrix4x4 world, out float scale)
    {
        var r1 = new Vector3(world.M21, world.M22, world.M23);
        var l1 = _row1.Length();
        scale = r1.Length() / l1;
        if (!(scale > 1e-6f))
        {
            return false;
        }

        var r0 = new Vector3(world.M11, world.M12, world.M13);
        var r2 = new Vector3(world.M31, world.M32, world.M33);
        var tol = Tolerance * scale * MathF.Max(l1, MathF.Max(_row0.Length(), _row2.Length()));
        if (!Near(r1, _row1 * scale, tol))
        {
            return false;
        }

        if (Kind == CardKind.Upright)
        {
            return Near(r0, _row0 * scale, tol) && Near(r2, _row2 * scale, tol);
        }

        // Any turn about the up axis: the other two axes stay square to it and to each other, at the first size.
        var width = _row0.Length() * scale;
        var tol2 = tol * width * 4f;
        return MathF.Abs(r0.LengthSquared() - (width * width)) < tol2 && MathF.Abs(r2.LengthSquared() - (width * width)) < tol2
            && MathF.Abs(Vector3.Dot(r0, r1)) < tol2 && MathF.Abs(Vector3.Dot(r2, r1)) < tol2 && MathF.Abs(Vector3.Dot(r0, r2)) < tol2;
    }

    /// <summary>How far the first copy reaches from its box's middle along the unit <paramref name="w"/>.</summary>
    public float Reach(Vector3 w)
    {
        if (Kind == CardKind.Round)
        {
            var axis = Vector3.Normalize(_row1);
            var c = Vector3.Dot(w, axis);
            var radius = _row0.Length() * MathF.Max(_half.X, _half.Z);
            return (MathF.Abs(c) * _row1.Length() * _half.Y) + (radius * MathF.Sqrt(MathF.Max(0f, 1f - (c * c))));
        }

        return (MathF.Abs(Vector3.Dot(w, _row0)) * _half.X) + (MathF.Abs(Vector3.Dot(w, _row1)) * _half.Y) + (MathF.Abs(Vector3.Dot(w, _row2)) * _half.Z);
    }

    /// <summary>The most corners a card's outline has: its outline close up.</summary>
    public const int MostCorners = 16;

    /// <summary>
    /// The corners of a small card's outline (at most <see cref="SmallCells"/> texels across): ten, like the coarser
    /// meshes drawn at that size. Each corner beyond the third is a triangle the software rasteriser sets up.
    /// </summary>
    public const int FewCorners = 10;

    /// <summary>Pictures up to this many texels across take <see cref="FewCorners"/>.</summary>
    public const int SmallCells = 64;

    /// <summary>The corners each card's outline has in this layout.</summary>
    public int Corners { get; private set; } = FewCorners;

    /// <summary>
    /// Per cell, the card's outline: <see cref="Corners"/> corners in the cell's right, up and depth (away from
    /// the camera) at the first copy's size, from the middle of the mesh's box. It is the mesh's own outline on screen
    /// (its vertices' hull, fewer corners where they lie nearly in line), and every corner is a point of the mesh, so
    /// a card covers what the mesh covers and, the shapes being convex, its depth lies inside the mesh: it meets the
    /// table, hands and its neighbours in a stack where the mesh would.
    /// </summary>
    public Vector3[] Outlines { get; private set; } = Array.Empty<Vector3>();

    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3[] _projected = Array.Empty<Vector3>();
    private Vector3[] _sorted = Array.Empty<Vector3>();
    private List<Vector3> _hull = new();

    /// <summary>
    /// The same corners as points in the world, from a copy's box middle at the first copy's size: the mesh's own
    /// vertices, so a card drawn through them stands where the mesh would, seen from wherever it is.
    /// </summary>
    public Vector3[] Offsets { get; private set; } = Array.Empty<Vector3>();

    /// <summary>Where each corner lies in the atlas.</summary>
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();

    /// <summary>
    /// Works out every cell's outline for <paramref name="grid"/> and sizes the pictures at <paramref name="texelsPerUnit"/>:
    /// each is as large as the widest and tallest of them, with room round it for the colour the atlas spreads
    /// past the outline (so filtering at the edge never reads the empty background) and a clear gutter.
    /// </summary>
    public void Layout(CardGrid grid, float texelsPerUnit)
    {
        // Laid out again whenever the camera turns: the room is kept, so that allocates nothing.
        var count = Mesh.vertices.Length;
        if (_points.Length != count || Outlines.Length != grid.Cells * MostCorners)
        {
            _points = new Vector3[count];
            _projected = new Vector3[count];
            _sorted = new Vector3[count];
            _hull = new List<Vector3>(count + 1);
            Outlines = new Vector3[grid.Cells * MostCorners];
            Offsets = new Vector3[Outlines.Length];
            Uvs = new Vector2[Outlines.Length];
        }

        var points = _points;
        var linear = Model;
        linear.Translation = Vector3.Zero;
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = Vector3.Transform(Mesh.vertices[i] - LocalCentre, linear);
        }

        var radius = 0f;
        foreach (var p in points)
        {
            radius = MathF.Max(radius, p.Length());
        }

        var corners = 2f * radius * texelsPerUnit <= SmallCells ? FewCorners : MostCorners;
        var outlines = Outlines;
        var offsets = Offsets;
        float right = 0f, up = 0f, depth = 0f;
        var projected = _projected;
        var hull = _hull;
        for (var c = 0; c < grid.Cells; c++)
        {
            var r = grid.Rights[c];
            var u = grid.Ups[c];
            var d = grid.Directions[c];
            for (var i = 0; i < points.Length; i++)
            {
                projected[i] = new Vector3(Vector3.Dot(points[i], r), Vector3.Dot(points[i], u), Vector3.Dot(points[i], d));
                right = MathF.Max(right, MathF.Abs(projected[i].X));
                up = MathF.Max(up, MathF.Abs(projected[i].Y));
                depth = MathF.Max(depth, MathF.Abs(projected[i].Z));
            }

            CardOutline.Hull(projected, _sorted, hull);
            CardOutline.Simplify(hull, corners);
            var at = c * corners;
            for (var k = 0; k < corners; k++)
            {
                // Fewer corners than room: the last repeats, adding triangles with no area.
                var p = hull[Math.Min(k, hull.Count - 1)];
                outlines[at + k] = p;
                offsets[at + k] = (r * p.X) + (u * p.Y) + (d * p.Z);
            }
        }

        Corners = corners;

        // Two texels round the outline for the spread colour, and a clear one between pictures.
        CellWidth = Math.Max(4, (int)MathF.Ceiling(2f * right * texelsPerUnit) + 4);
        CellHeight = Math.Max(4, (int)MathF.Ceiling(2f * up * texelsPerUnit) + 4);
        HalfRight = CellWidth * 0.5f / texelsPerUnit;
        HalfUp = CellHeight * 0.5f / texelsPerUnit;
        HalfDepth = MathF.Max(depth, 1e-4f) * 1.01f;
        TexelsPerUnit = texelsPerUnit;
        AtlasWidth = grid.Columns * (CellWidth + 2);
        AtlasHeight = grid.Rows * (CellHeight + 2);
        GridVersion = grid.Version;

        var uvs = Uvs;
        for (var c = 0; c < grid.Cells; c++)
        {
            var (x, y) = CellOrigin(grid, c);
            var cx = x + (CellWidth * 0.5f);
            var cy = y + (CellHeight * 0.5f);
            for (var k = 0; k < corners; k++)
            {
                var p = outlines[(c * corners) + k];
                uvs[(c * corners) + k] = new Vector2((cx + (p.X * texelsPerUnit)) / AtlasWidth, (cy + (p.Y * texelsPerUnit)) / AtlasHeight);
            }
        }
    }

    /// <summary>The texel of the lower left corner of cell <paramref name="cell"/>'s picture (the gutter left out).</summary>
    public (int X, int Y) CellOrigin(CardGrid grid, int cell) => ((cell % grid.Columns * (CellWidth + 2)) + 1, (cell / grid.Columns * (CellHeight + 2)) + 1);

    private static bool Near(Vector3 a, Vector3 b, float tol) => MathF.Abs(a.X - b.X) <= tol && MathF.Abs(a.Y - b.Y) <= tol && MathF.Abs(a.Z - b.Z) <= tol;

    private static bool RoundAboutUp(Vector3 r0, Vector3 r1, Vector3 r2, Vector3 half)
    {
        var l0 = r0.Length();
        var l1 = r1.Length();
        var l2 = r2.Length();
        if (l0 <= 0f || l1 <= 0f || l2 <= 0f || MathF.Abs(half.X - half.Z) > Tolerance * MathF.Max(half.X, half.Z))
        {
            return false;
        }

        var tol = Tolerance * 4f;
        return MathF.Abs(l0 - l2) < tol * l0 && MathF.Abs(Vector3.Dot(r0, r1)) < tol * l0 * l1
            && MathF.Abs(Vector3.Dot(r2, r1)) < tol * l2 * l1 && MathF.Abs(Vector3.Dot(r0, r2)) < tol * l0 * l2;
    }
}
