namespace Engine.Rendering;

/// <summary>
/// A square depth picture drawn on the processor: triangles through an affine (orthographic) projection, the
/// nearest depth kept at each texel, sixteen bits a texel as the shadow map stores it. The software rasteriser
/// behind the GL spreads every draw over all its threads and wakes them all even for a small patch; a depth-only
/// picture of a few thousand triangles is cheaper drawn here on one thread and sent as it is.
/// <para>
/// Rows run from the bottom (row 0 is window y 0, as the GL reads a texture) and texels are sampled at their
/// centres. Every triangle works out where a shared edge crosses a row from the edge's ends in the same order, so
/// two triangles sharing an edge leave no gap between them (a centre exactly on the edge goes to both: for a
/// nearest depth that is harmless).
/// </para>
/// </summary>
public sealed class DepthRaster
{
    /// <summary>The farthest depth, what a cleared texel holds.</summary>
    public const ushort Far = ushort.MaxValue;

    /// <summary>A picture <paramref name="size"/> texels across and up, all <see cref="Far"/>.</summary>
    public DepthRaster(int size)
    {
        if (size is < 1 or > 8192)
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"A depth picture of {size} texels across is not possible (1-8192).");
        }

        this.size = size;
        depth = new ushort[size * size];
        Array.Fill(depth, Far);
    }

    /// <summary>Texels across and up.</summary>
    public int size { get; }

    /// <summary>The texels, row after row from the bottom.</summary>
    public ushort[] depth { get; }

    /// <summary>Sets the texels of the box from (<paramref name="x0"/>, <paramref name="y0"/>) up to but not including (<paramref name="x1"/>, <paramref name="y1"/>) to <see cref="Far"/>.</summary>
    public void Clear(int x0, int y0, int x1, int y1)
    {
        Clip(ref x0, ref y0, ref x1, ref y1);
        if (x1 <= x0)
        {
            return;
        }

        if (x0 == 0 && x1 == size)
        {
            depth.AsSpan(y0 * size, (y1 - y0) * size).Fill(Far);
            return;
        }

        for (var y = y0; y < y1; y++)
        {
            depth.AsSpan((y * size) + x0, x1 - x0).Fill(Far);
        }
    }

    /// <summary>
    /// Draws <paramref name="points"/>, three a triangle, either way round, through <paramref name="viewProj"/>
    /// (world to clip space, affine) into the box from (<paramref name="x0"/>, <paramref name="y0"/>) up to but not
    /// including (<paramref name="x1"/>, <paramref name="y1"/>), keeping the nearer depth at each texel. Depth is
    /// clip z from -1 (0) to 1 (<see cref="Far"/>), clamped.
    /// </summary>
    public void Draw(ReadOnlySpan<Vector3> points, in Matrix4x4 viewProj, int x0, int y0, int x1, int y1)
    {
        Clip(ref x0, ref y0, ref x1, ref y1);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        // Clip space to texels, and depth to the stored scale, in one matrix.
        var half = size * 0.5f;
        var toWindow = new Matrix4x4(half, 0, 0, 0, 0, half, 0, 0, 0, 0, Far * 0.5f, 0, half, half, Far * 0.5f, 1);
        var m = viewProj * toWindow;
        for (var t = 0; t + 2 < points.Length; t += 3)
        {
            Triangle(Vector3.Transform(points[t], m), Vector3.Transform(points[t + 1], m), Vector3.Transform(points[t + 2], m), x0, y0, x1, y1);
        }
    }

    private void Clip(ref int x0, ref int y0, ref int x1, ref int y1)
    {
        x0 = Math.Clamp(x0, 0, size);
        y0 = Math.Clamp(y0, 0, size);
        x1 = Math.Clamp(x1, x0, size);
        y1 = Math.Clamp(y1, y0, size);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, int x0, int y0, int x1, int y1)
    {
        // Corners far off the picture (or not numbers) are no caster's: left out before they overflow a row.
        var limit = 4f * size;
        if (!(MathF.Abs(a.X) < limit && MathF.Abs(a.Y) < limit && MathF.Abs(b.X) < limit && MathF.Abs(b.Y) < limit && MathF.Abs(c.X) < limit && MathF.Abs(c.Y) < limit))
        {
            return;
        }

        // The depth's plane over the texels.
        var area = ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
        var dzdx = (((b.Z - a.Z) * (c.Y - a.Y)) - ((c.Z - a.Z) * (b.Y - a.Y))) / area;
        var dzdy = (((b.X - a.X) * (c.Z - a.Z)) - ((c.X - a.X) * (b.Z - a.Z))) / area;
        if (area == 0f || !float.IsFinite(dzdx) || !float.IsFinite(dzdy))
        {
            return;
        }

        // Bottom to top (and left to right where level), the order every triangle puts a shared edge's ends in.
        Order(ref a, ref b);
        Order(ref b, ref c);
        Order(ref a, ref b);
        var rowLo = Math.Max(y0, (int)MathF.Ceiling(a.Y - 0.5f));
        var rowHi = Math.Min(y1 - 1, (int)MathF.Floor(c.Y - 0.5f));

        // The short side (a to b, then b to c) lies left of the long one (a to c) when b does.
        var shortLeft = ((c.X - a.X) * (b.Y - a.Y)) - ((c.Y - a.Y) * (b.X - a.X)) > 0f;
        var ac = Slope(a, c);
        var ab = Slope(a, b);
        var bc = Slope(b, c);
        var step = (long)(dzdx * 65536f);
        var texels = depth;
        for (var row = rowLo; row <= rowHi; row++)
        {
            var y = row + 0.5f;
            var along = a.X + ((y - a.Y) * ac);
            var side = y < b.Y ? a.X + ((y - a.Y) * ab) : b.X + ((y - b.Y) * bc);
            var left = shortLeft ? side : along;
            var right = shortLeft ? along : side;

            // Centres on an edge are inside: the neighbour across it finds the same place, so no centre is missed.
            var lo = Math.Max(x0, (int)MathF.Ceiling(left - 0.5f));
            var hi = Math.Min(x1 - 1, (int)MathF.Floor(right - 0.5f));
            if (hi < lo)
            {
                continue;
            }

            var z = a.Z + (dzdx * (lo + 0.5f - a.X)) + (dzdy * (y - a.Y));
            var line = texels.AsSpan((row * size) + lo, hi - lo + 1);
            var last = z + (dzdx * (line.Length - 1));

            // Depth runs straight along the row: when both ends are within range, so is all between.
            // Then it steps in whole numbers, sixteen bits under the texel's depth.
            if (MathF.Min(z, last) >= 0f && MathF.Max(z, last) < Far)
            {
                var at = (long)((z + 0.5f) * 65536f);
                for (var i = 0; i < line.Length; i++)
                {
                    var d = (ushort)(at >> 16);
                    if (d < line[i])
                    {
                        line[i] = d;
                    }

                    at += step;
                }

                continue;
            }

            for (var i = 0; i < line.Length; i++)
            {
                var d = (int)(z + 0.5f);
                d = d < 0 ? 0 : d > Far ? Far : d;
                if (d < line[i])
                {
                    line[i] = (ushort)d;
                }

                z += dzdx;
            }
        }
    }

    private static void Order(ref Vector3 p, ref Vector3 q)
    {
        if (q.Y < p.Y || (q.Y == p.Y && q.X < p.X))
        {
            (p, q) = (q, p);
        }
    }

    // How far the edge from p up to q runs across for each texel up (none where it is level).
    private static float Slope(in Vector3 p, in Vector3 q) => q.Y == p.Y ? 0f : (q.X - p.X) / (q.Y - p.Y);
}
