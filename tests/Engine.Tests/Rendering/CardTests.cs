using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Cards: which copies may show the first copy's picture, the outline a card takes from its mesh, the cells the
/// camera's view is cut into, and the vertices a frame's cards are drawn from.
/// </summary>
public class CardTests
{
    private static readonly Vector3 DoughSize = new(0.4f, 0.22f, 0.4f);

    private static Mesh Dough(CardKind kind) => new Mesh("Dough", Mesh.CreateSphere(12, 8).vertices, Mesh.CreateSphere(12, 8).triangles) { card = kind };

    private static Matrix4x4 Trs(Vector3 at, Vector3 degrees, Vector3 size)
        => Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(Mathf.Euler(degrees)) * Matrix4x4.CreateTranslation(at);

    public static TheoryData<string, CardKind, Vector3, float, Vector3, Vector3, bool, float> Copies => new()
    {
        // name, kind, first copy's turn, then a copy's uniform scale, turn and (uneven) size factor, whether it matches, at what scale
        { "the same, elsewhere", CardKind.Round, Vector3.Zero, 1f, Vector3.Zero, Vector3.One, true, 1f },
        { "twice the size", CardKind.Round, Vector3.Zero, 2f, Vector3.Zero, Vector3.One, true, 2f },
        { "round, turned about its up axis", CardKind.Round, Vector3.Zero, 1f, new Vector3(0, 37, 0), Vector3.One, true, 1f },
        { "round, smaller and turned", CardKind.Round, new Vector3(0, 10, 0), 0.5f, new Vector3(0, 100, 0), Vector3.One, true, 0.5f },
        { "upright, turned about its up axis", CardKind.Upright, Vector3.Zero, 1f, new Vector3(0, 5, 0), Vector3.One, false, 1f },
        { "round, tipped over a little", CardKind.Round, Vector3.Zero, 1f, new Vector3(4, 0, 0), Vector3.One, false, 1f },
        { "round, squashed while it pops", CardKind.Round, Vector3.Zero, 1f, Vector3.Zero, new Vector3(1.1f, 0.9f, 1.1f), false, 1f },
        { "upright coin facing the camera, the same", CardKind.Upright, new Vector3(90, 0, 0), 1.5f, new Vector3(90, 0, 0), Vector3.One, true, 1.5f },
        { "upright coin, spun a degree", CardKind.Upright, new Vector3(90, 0, 0), 1f, new Vector3(90, 1, 0), Vector3.One, false, 1f },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_copy_shows_the_first_ones_picture_only_while_it_looks_the_same(string name, CardKind kind, Vector3 firstTurn, float scale, Vector3 turn, Vector3 squash, bool matches, float expectedScale)
    {
        var shape = new CardShape(Dough(kind), new Material(Color.white), Trs(new Vector3(1, 2, 3), firstTurn, DoughSize));
        var copy = Trs(new Vector3(-4, 0.5f, 7), turn, DoughSize * squash * scale);
        Assert.True(shape.Matches(copy, out var s) == matches, name);
        if (matches)
        {
            Assert.Equal(expectedScale, s, 3);
        }
    }

    [Fact]
    public void A_round_mesh_drawn_oval_across_is_not_taken_as_round()
    {
        var shape = new CardShape(Dough(CardKind.Round), new Material(Color.white), Trs(Vector3.Zero, Vector3.Zero, new Vector3(0.4f, 0.22f, 0.3f)));
        Assert.Equal(CardKind.Upright, shape.Kind);
        Assert.False(shape.Matches(Trs(Vector3.Zero, new Vector3(0, 30, 0), new Vector3(0.4f, 0.22f, 0.3f)), out _));
    }

    private static CardGrid GameLikeGrid()
    {
        // Looking down at 50 degrees like the play camera, a 60 degree lens on a tall screen.
        var view = Matrix4x4.CreateTranslation(-new Vector3(0, 9, -8)) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Mathf.Euler(50, 0, 0)));
        var grid = new CardGrid(5, 5);
        grid.SetView(view, Lens(60f, 540f / 960f));
        return grid;
    }

    private static Matrix4x4 Lens(float fov, float aspect)
    {
        var f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        const float N = 0.3f, F = 200f;
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (F + N) / (F - N), 1, 0, 0, -2f * F * N / (F - N), 0);
    }

    [Theory]
    [InlineData(80f, CardShape.FewCorners, 0.95f)]
    [InlineData(400f, CardShape.MostCorners, 0.985f)]
    public void The_outline_is_the_meshs_own_hull_with_more_corners_close_up_and_its_corners_lie_on_the_mesh(float texelsPerUnit, int expectedCorners, float least)
    {
        var grid = GameLikeGrid();
        var mesh = Dough(CardKind.Round);
        var shape = new CardShape(mesh, new Material(Color.white), Trs(Vector3.Zero, Vector3.Zero, DoughSize));
        shape.Layout(grid, texelsPerUnit);
        Assert.Equal(expectedCorners, shape.Corners);
        for (var c = 0; c < grid.Cells; c++)
        {
            var r = grid.Rights[c];
            var u = grid.Ups[c];
            var d = grid.Directions[c];

            // The mesh's points seen in this cell (the sphere has radius 0.5 before its size).
            var seen = mesh.vertices.Select(v => v * DoughSize).Select(p => new Vector3(Vector3.Dot(p, r), Vector3.Dot(p, u), Vector3.Dot(p, d))).ToArray();
            var corners = shape.Outlines.Skip(c * shape.Corners).Take(shape.Corners).ToArray();
            foreach (var corner in corners)
            {
                Assert.Contains(seen, p => Vector3.Distance(p, corner) < 1e-5f);
            }

            // Dropping corners loses little: the outline covers nearly all the full hull does (ten corners round
            // a dozen-sided dough about as much as the ten-sided mesh drawn at that size).
            var full = Area(CardOutline.Hull(seen));
            var kept = Area(corners.Distinct().ToList());
            Assert.InRange(kept / full, least, 1.0001f);

            // The picture holds the outline, and the card's depth range its points.
            Assert.All(corners, p => Assert.True(MathF.Abs(p.X) < shape.HalfRight && MathF.Abs(p.Y) < shape.HalfUp && MathF.Abs(p.Z) <= shape.HalfDepth, $"cell {c}: {p}"));
        }
    }

    [Theory]
    [InlineData(3, CardShape.FewCorners)]
    [InlineData(7, CardShape.FewCorners)]
    [InlineData(CardShape.FewCorners, CardShape.FewCorners)]
    [InlineData(11, CardShape.MostCorners)]
    [InlineData(CardShape.MostCorners, CardShape.MostCorners)]
    public void A_cards_triangles_cover_its_outline_once_whatever_its_corners(int corners, int room)
    {
        // A convex outline of fewer corners than room repeats its last, as a layout does.
        var polygon = Enumerable.Range(0, room)
            .Select(k => Math.Min(k, corners - 1))
            .Select(k => new Vector3(MathF.Cos(k * 2f * MathF.PI / corners) * 2f, MathF.Sin(k * 2f * MathF.PI / corners), 0f)).ToArray();
        var indices = new int[(room - 2) * 3];
        CardBatch.Triangles(room, indices);
        var sum = 0f;
        for (var t = 0; t < indices.Length; t += 3)
        {
            var area = Cross(polygon[indices[t]], polygon[indices[t + 1]], polygon[indices[t + 2]]) / 2f;

            // All one way round (none folds back over another), or of no area at all.
            Assert.True(area >= -1e-5f, $"triangle {t / 3} turns the other way");
            sum += area;
        }

        Assert.Equal(Area(polygon.Distinct().ToList()), sum, 4);
    }

    [Fact]
    public void The_grid_changes_when_the_camera_turns_or_zooms_not_when_it_moves()
    {
        var grid = new CardGrid(5, 5);
        var lens = Lens(60f, 0.5625f);
        Matrix4x4 View(Vector3 at, float pitch) => Matrix4x4.CreateTranslation(-at) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Mathf.Euler(pitch, 0, 0)));
        Assert.True(grid.SetView(View(Vector3.Zero, 50), lens));
        var version = grid.Version;
        Assert.False(grid.SetView(View(new Vector3(3, 1, -2), 50), lens));
        Assert.Equal(version, grid.Version);
        Assert.True(grid.SetView(View(new Vector3(3, 1, -2), 51), lens));
        Assert.True(grid.SetView(View(new Vector3(3, 1, -2), 51), Lens(50f, 0.5625f)));
        Assert.Equal(version + 2, grid.Version);

        // The middle cell looks along the camera; the cells' frames face their own line of sight.
        var forward = Vector3.Transform(Vector3.UnitZ, Mathf.Euler(51, 0, 0));
        Assert.True(Vector3.Distance(grid.Directions[12], forward) < 1e-4f);
        for (var c = 0; c < grid.Cells; c++)
        {
            Assert.True(MathF.Abs(Vector3.Dot(grid.Rights[c], grid.Directions[c])) < 1e-4f && MathF.Abs(Vector3.Dot(grid.Ups[c], grid.Directions[c])) < 1e-4f);
            Assert.True(Vector3.Dot(grid.Ups[c], grid.CameraUp) > 0.8f && Vector3.Dot(grid.Rights[c], grid.CameraRight) > 0.8f);
        }

        // Bottom left and top right of the screen, and beyond its edges.
        Assert.Equal(0, grid.CellOf(new Vector4(-0.99f, -0.99f, 0, 1)));
        Assert.Equal(24, grid.CellOf(new Vector4(0.99f, 0.99f, 0, 1)));
        Assert.Equal(20, grid.CellOf(new Vector4(-6f, 3f, 0, 2)));
        Assert.Equal(12, grid.CellOf(new Vector4(0.1f, -0.1f, 0, 1)));
    }

    [Fact]
    public void A_frames_cards_are_laid_out_nearest_first_on_their_copies_at_their_size()
    {
        var grid = GameLikeGrid();
        var mesh = Dough(CardKind.Round);
        var shape = new CardShape(mesh, new Material(Color.white), Trs(Vector3.Zero, Vector3.Zero, DoughSize));
        shape.Layout(grid, 64f);
        var far = Trs(new Vector3(1, 0.11f, 3), new Vector3(0, 70, 0), DoughSize);
        var near = Trs(new Vector3(-1, 0.22f, 0), new Vector3(0, 20, 0), DoughSize * 2f);
        var batch = new CardBatch(1);
        batch.Add(7, far.Translation, 1f, 11f);
        batch.Add(12, near.Translation, 2f, 9f);
        Assert.Equal(2, batch.Count);
        batch.Build(shape);

        // The near card first; every corner a point of its copy's surface (the dough is round, so turned or not),
        // twice as far out for the copy twice the size.
        var corners = shape.Corners;
        foreach (var (card, copy, scale) in new[] { (0, near, 2f), (1, far, 1f) })
        {
            for (var k = 0; k < corners; k++)
            {
                var local = Vector3.Transform(batch.Positions[(card * corners) + k] - copy.Translation, Matrix4x4.CreateScale(1f / (DoughSize.X * scale), 1f / (DoughSize.Y * scale), 1f / (DoughSize.Z * scale)));
                Assert.InRange(local.Length(), 0.49f, 0.501f);
            }
        }

        // Each card reads its own cell of the atlas, inside the cell's picture.
        foreach (var (card, cell) in new[] { (0, 12), (1, 7) })
        {
            var (x, y) = shape.CellOrigin(grid, cell);
            var (u0, v0) = (x / (float)shape.AtlasWidth, y / (float)shape.AtlasHeight);
            var (u1, v1) = ((x + shape.CellWidth) / (float)shape.AtlasWidth, (y + shape.CellHeight) / (float)shape.AtlasHeight);
            for (var k = 0; k < corners; k++)
            {
                var uv = batch.Uvs[(card * corners) + k];
                Assert.True(uv.X > u0 && uv.X < u1 && uv.Y > v0 && uv.Y < v1, $"card {card} corner {k}: {uv}");
            }
        }

        // A frame later the batch starts again, and grows past its room.
        batch.Clear();
        for (var i = 0; i < 3; i++)
        {
            batch.Add(0, near.Translation, 1f, 5f);
        }

        Assert.Equal(3, batch.Count);
        Assert.True(batch.Capacity >= 3);
    }

    private static float Cross(Vector3 o, Vector3 a, Vector3 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    private static float Area(List<Vector3> polygon)
    {
        var area = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        return MathF.Abs(area) / 2f;
    }
}
