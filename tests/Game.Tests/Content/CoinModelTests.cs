using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>The coin is one painted cylinder: its ends show the face and its mark, its side the rim, at every level of detail.</summary>
public sealed class CoinModelTests
{
    private static Color At(Vector2 uv)
    {
        var t = CoinModel.Material.mainTexture!;
        return t.GetPixel(Math.Clamp((int)(uv.X * t.width), 0, t.width - 1), Math.Clamp((int)(uv.Y * t.height), 0, t.height - 1));
    }

    private static void Same(Material expected, Color actual, string where)
    {
        var e = expected.color;
        Assert.True(MathF.Abs(e.r - actual.r) + MathF.Abs(e.g - actual.g) + MathF.Abs(e.b - actual.b) < 0.02f, $"{where}: {actual} is not {e}");
    }

    [Fact]
    public void Every_level_shows_the_mark_in_the_middle_gold_around_it_and_the_rim_on_the_side_and_edge()
    {
        var levels = 0;
        for (var mesh = CoinModel.Mesh; mesh is not null; mesh = mesh.lowDetail)
        {
            for (var i = 0; i < mesh.vertices.Length; i++)
            {
                // The side, and the ends' outer edge: rim.
                Same(Palette.CoinEdge, At(mesh.uv[i]), $"{mesh.name} vertex {i} at the rim");
            }

            // Each end's middle, wherever its triangles put it, maps to the upright bar of the mark.
            foreach (var y in new[] { 1f, -1f })
            {
                Same(Palette.CoinEdge, At(UvAt(mesh, new Vector3(0f, y, 0f))), $"{mesh.name} the middle of the end at y {y}");
            }

            levels++;
        }

        Assert.Equal(4, levels);

        // Between the mark and the rim, on the level of the mark's middle, the face is gold.
        Same(Palette.Coin, At(new Vector2(0.3f, 0.5f)), "face left of the mark");
        Same(Palette.Coin, At(new Vector2(0.7f, 0.5f)), "face right of the mark");
    }

    [Fact]
    public void A_coin_keeps_every_side_close_up_and_draws_fewer_at_the_sizes_it_is_seen_at_in_heaps()
    {
        var full = CoinModel.Mesh;
        Assert.Same(full, full.ForPixels(100f));
        var usual = full.ForPixels(50f);
        var far = full.ForPixels(8f);
        Assert.NotSame(full, usual);
        Assert.True(usual.triangles.Length < full.triangles.Length && far.triangles.Length < usual.triangles.Length);
    }

    // The texture coordinate at a point of an end, from the end's triangle that holds it.
    private static Vector2 UvAt(Mesh mesh, Vector3 p)
    {
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.vertices[t[i]], b = mesh.vertices[t[i + 1]], c = mesh.vertices[t[i + 2]];
            if (MathF.Abs(a.Y - p.Y) > 1e-4f || MathF.Abs(b.Y - p.Y) > 1e-4f || MathF.Abs(c.Y - p.Y) > 1e-4f)
            {
                continue;
            }

            // Barycentric weights on the end's plane.
            var d = ((b.Z - c.Z) * (a.X - c.X)) + ((c.X - b.X) * (a.Z - c.Z));
            var wa = (((b.Z - c.Z) * (p.X - c.X)) + ((c.X - b.X) * (p.Z - c.Z))) / d;
            var wb = (((c.Z - a.Z) * (p.X - c.X)) + ((a.X - c.X) * (p.Z - c.Z))) / d;
            var wc = 1f - wa - wb;
            if (wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f)
            {
                return (mesh.uv[t[i]] * wa) + (mesh.uv[t[i + 1]] * wb) + (mesh.uv[t[i + 2]] * wc);
            }
        }

        throw new InvalidOperationException($"{mesh.name} has no end triangle over {p}");
    }
}
