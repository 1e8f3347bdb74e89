/*
 * Checks which texels DepthRaster writes and what depth it keeps, on a picture of 64 by 64. Tests
 * place corners in texel units, turn them into clip space with Texel, draw them through an
 * identity or shifting matrix and read the depth array row by row. A texel that still holds
 * DepthRaster.Far counts as not drawn, so a test that reuses a raster has to clear it between
 * draws.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DepthRasterTests
{
    private const int Size = 64;

    // Clip space is the picture here: x and y -1..1 across 64 texels, depth -1..1.
    private static Vector3 Texel(float x, float y, float depth = 0f) => new((x / Size * 2f) - 1f, (y / Size * 2f) - 1f, depth);

    [Theory]
    [InlineData(12, 0f, false)]
    [InlineData(7, 0.3f, true)]
    [InlineData(40, 1.1f, false)]
    public void A_fan_of_triangles_covers_the_texels_inside_it_without_gaps_and_nothing_outside(int sides, float turn, bool clockwise)
    {
        var raster = new DepthRaster(Size);
        var centre = new Vector2(30.3f, 33.7f);
        var corners = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = turn + (i * MathF.Tau / sides);
            corners[i] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 24.6f);
        }

        var points = new List<Vector3>();
        for (var i = 0; i < sides; i++)
        {
            var b = corners[i];
            var c = corners[(i + 1) % sides];
            // Swapping the last two corners turns the triangle the other way while it covers the
            // same area, so both windings have to be filled.
            points.AddRange(clockwise ? [Texel(centre.X, centre.Y), Texel(c.X, c.Y), Texel(b.X, b.Y)] : [Texel(centre.X, centre.Y), Texel(b.X, b.Y), Texel(c.X, c.Y)]);
        }

        raster.Draw(points.ToArray(), Matrix4x4.Identity, 0, 0, Size, Size);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // How far inside the polygon the texel's centre lies (negative outside), by its nearest side.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var inside = float.MaxValue;
                for (var i = 0; i < sides; i++)
                {
                    var e = corners[(i + 1) % sides] - corners[i];
                    // The cross product over the side's length is the signed distance to that
                    // side. It is positive inside because the corners run by rising angle, which
                    // holds in the clockwise case too, as only the triangles are swapped there.
                    inside = MathF.Min(inside, ((e.X * (p.Y - corners[i].Y)) - (e.Y * (p.X - corners[i].X))) / e.Length());
                }

                var written = raster.depth[(y * Size) + x] != DepthRaster.Far;
                // Centres within 0.01 texel of a side may fall either way through rounding, so
                // neither assertion judges them.
                Assert.False(inside > 0.01f && !written, $"texel {x},{y} inside the polygon was left out");
                Assert.False(inside < -0.01f && written, $"texel {x},{y} outside the polygon was drawn");
            }
        }
    }

    [Fact]
    public void Triangles_sharing_edges_through_texel_centres_leave_none_of_those_centres_out()
    {
        // Cells of 7 by 5 texels with corners on texel centres, cut corner to corner one way or the other, in
        // both turns, over depth that slopes: every centre inside or on an edge is drawn.
        var raster = new DepthRaster(Size);
        var points = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            for (var j = 0; j < 10; j++)
            {
                var p = new[] { Texel(3.5f + (7 * i), 2.5f + (5 * j), 0.1f * i), Texel(10.5f + (7 * i), 2.5f + (5 * j), 0.1f * (i + 1)), Texel(10.5f + (7 * i), 7.5f + (5 * j), 0.1f * (i + 1)), Texel(3.5f + (7 * i), 7.5f + (5 * j), 0.1f * i) };
                // Even cells are cut from p[0] to p[2] with both triangles turning alike. Odd
                // cells are cut from p[1] to p[3] with the two turning opposite ways, so shared
                // edges meet in several combinations.
                points.AddRange((i + j) % 2 == 0 ? [p[0], p[1], p[2], p[2], p[3], p[0]] : [p[1], p[2], p[3], p[1], p[0], p[3]]);
            }
        }

        raster.Draw(points.ToArray(), Matrix4x4.Identity, 0, 0, Size, Size);
        // The cells span 3.5 to 59.5 across and 2.5 to 52.5 up, so these loops take in the centres
        // on the outer border as well.
        for (var y = 2; y <= 52; y++)
        {
            for (var x = 3; x <= 59; x++)
            {
                Assert.True(raster.depth[(y * Size) + x] != DepthRaster.Far, $"texel {x},{y} was left out");
            }
        }
    }

    [Fact]
    public void The_nearest_depth_stays_whatever_the_order_and_depth_runs_across_a_sloping_triangle()
    {
        // A ramp from depth -1 at the left to 1 at the right, and a level square at depth 0 over its middle.
        var ramp = new[] { Texel(0, 0, -1), Texel(0, 64, -1), Texel(64, 64, 1), Texel(0, 0, -1), Texel(64, 64, 1), Texel(64, 0, 1) };
        var square = new[] { Texel(16, 16), Texel(16, 48), Texel(48, 48), Texel(16, 16), Texel(48, 48), Texel(48, 16) };
        foreach (var squareFirst in (ReadOnlySpan<bool>)[false, true])
        {
            var raster = new DepthRaster(Size);
            raster.Draw(squareFirst ? square : ramp, Matrix4x4.Identity, 0, 0, Size, Size);
            raster.Draw(squareFirst ? ramp : square, Matrix4x4.Identity, 0, 0, Size, Size);
            for (var x = 0; x < Size; x++)
            {
                // Depth -1..1 is stored 0..65535; at a texel's centre the ramp is at (x + 0.5) / 64 of the way.
                var rampAt = (x + 0.5) / Size * DepthRaster.Far;
                // The smaller depth is the nearer. At x = 20 the ramp holds about 20992 and beats
                // the square's 32767.5; at x = 40 it would hold about 41471, so the square shows.
                var over = x is >= 16 and < 48 ? Math.Min(rampAt, DepthRaster.Far / 2.0) : rampAt;
                Assert.True(Math.Abs(raster.depth[(40 * Size) + x] - over) <= 1, $"square first {squareFirst}: texel {x},40 holds {raster.depth[(40 * Size) + x]}, expected {over:F0}");
                // Row 2 lies below the square, which starts at row 16, so the ramp must be
                // untouched there.
                Assert.True(Math.Abs(raster.depth[(2 * Size) + x] - rampAt) <= 1, $"texel {x},2 off the square holds the ramp");
            }
        }
    }

    [Fact]
    public void Drawing_and_clearing_keep_to_their_box()
    {
        var raster = new DepthRaster(Size);
        var everywhere = new[] { Texel(-10, -10), Texel(-10, 80), Texel(80, 80), Texel(-10, -10), Texel(80, 80), Texel(80, -10) };

        // Through a matrix too: the left half shifted half the picture right is the right half.
        var left = new[] { Texel(0, 0), Texel(0, 64), Texel(32, 64), Texel(0, 0), Texel(32, 64), Texel(32, 0) };
        // Clip space is 2 wide, so a shift of 1 is 32 texels: column 31 stays empty and column 32
        // is the first one drawn.
        raster.Draw(left, Matrix4x4.CreateTranslation(1f, 0, 0), 0, 0, Size, Size);
        Assert.Equal(DepthRaster.Far, raster.depth[(10 * Size) + 31]);
        Assert.NotEqual(DepthRaster.Far, raster.depth[(10 * Size) + 32]);

        raster.Clear(0, 0, Size, Size);
        // The box is given as low corner, then high corner, with the high one left out: columns 10
        // to 29 and rows 20 to 24. The clear below takes only texels 12 and 13 of row 21.
        raster.Draw(everywhere, Matrix4x4.Identity, 10, 20, 30, 25);
        raster.Clear(12, 21, 14, 22);
        var drawn = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var inBox = x is >= 10 and < 30 && y is >= 20 and < 25;
                var cleared = x is >= 12 and < 14 && y == 21;
                var written = raster.depth[(y * Size) + x] != DepthRaster.Far;
                Assert.True(written == (inBox && !cleared), $"texel {x},{y}: written {written}");
                drawn += written ? 1 : 0;
            }
        }

        Assert.Equal((20 * 5) - 2, drawn);
    }
}
