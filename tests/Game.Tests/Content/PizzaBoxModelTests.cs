/*
 * Samples the box's texture at each face's texture coordinates and compares the pixels with
 * palette colours. The test walks the mesh four vertices at a time, uses the normal to tell top,
 * bottom and side apart, then passes corners or face centres through At and hands the pixel to
 * Same. Mesh and texture meet only through those coordinates, so a face mapped to the wrong region
 * shows up as a wrong colour.
 */
using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>The closed box is one painted block: each face must read the part of its texture it shows.</summary>
public sealed class PizzaBoxModelTests
{
    private static Color At(Vector2 uv)
    {
        var t = PizzaBoxModel.Material.mainTexture!;
        // The clamp matters at a coordinate of exactly 1: on a 64-pixel width it would give 64,
        // one past the last column.
        var x = Math.Clamp((int)(uv.X * t.width), 0, t.width - 1);
        var y = Math.Clamp((int)(uv.Y * t.height), 0, t.height - 1);
        return t.GetPixel(x, y);
    }

    private static void Same(Material expected, Color actual, string where)
    {
        var e = expected.color;
        // The three channel differences share one budget of 0.02, and alpha is not compared.
        Assert.True(MathF.Abs(e.r - actual.r) + MathF.Abs(e.g - actual.g) + MathF.Abs(e.b - actual.b) < 0.02f, $"{where}: {actual} is not {e}");
    }

    [Fact]
    public void The_top_shows_the_lid_with_its_label_in_the_middle_the_sides_kraft_under_the_lid_band_and_the_bottom_kraft()
    {
        var mesh = PizzaBoxModel.Mesh;
        var faces = 0;
        for (var start = 0; start < mesh.vertices.Length; start += 4)
        {
            // The cube's faces are four vertices each, in order.
            var n = mesh.normals[start];
            var uvs = mesh.uv.AsSpan(start, 4);
            var centre = (uvs[0] + uvs[1] + uvs[2] + uvs[3]) / 4f;
            if (n.Y > 0.5f)
            {
                Same(Palette.PizzaBoxLabel, At(centre), "middle of the top");
                foreach (var uv in uvs)
                {
                    Same(Palette.PizzaBoxLid, At(uv), "corner of the top");
                }
            }
            else if (n.Y < -0.5f)
            {
                Same(Palette.PizzaBox, At(centre), "bottom");
            }
            else
            {
                for (var i = 0; i < 4; i++)
                {
                    // The sign of the vertex's own height picks the expected colour, so the order
                    // of the four corners does not matter.
                    var top = mesh.vertices[start + i].Y > 0f;
                    Same(top ? Palette.PizzaBoxLid : Palette.PizzaBox, At(uvs[i]), top ? "top edge of a side" : "bottom edge of a side");
                }

                Same(Palette.PizzaBox, At(centre), "middle of a side");
            }

            faces++;
        }

        // Without this count a mesh with no vertices would pass, since the loop would check
        // nothing.
        Assert.Equal(6, faces);
    }
}
