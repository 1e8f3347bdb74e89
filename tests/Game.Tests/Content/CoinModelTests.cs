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
            var ends = 0;
            for (var i = 0; i < mesh.vertices.Length; i++)
            {
                var uv = mesh.uv[i];
                var p = mesh.vertices[i];
                if (MathF.Abs(mesh.normals[i].Y) < 0.5f || new Vector2(p.X, p.Z).Length() > 0.4f)
                {
                    // The side, and the ends' outer edge: rim.
                    Same(Palette.CoinEdge, At(uv), $"{mesh.name} vertex {i} at the rim");
                }
                else
                {
                    // An end's middle: the upright bar of the mark.
                    Same(Palette.CoinEdge, At(uv), $"{mesh.name} vertex {i} in the middle of an end");
                    ends++;
                }
            }

            Assert.Equal(2, ends);
            levels++;
        }

        Assert.Equal(3, levels);

        // Between the mark and the rim, on the level of the mark's middle, the face is gold.
        Same(Palette.Coin, At(new Vector2(0.3f, 0.5f)), "face left of the mark");
        Same(Palette.Coin, At(new Vector2(0.7f, 0.5f)), "face right of the mark");
    }
}
