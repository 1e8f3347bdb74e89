namespace Engine.Rendering;

/// <summary>
/// A square depth picture drawn on the processor: triangles through an affine (orthographic) projection, the
/// nearest depth kept at each texel, sixteen bits a texel as the shadow map stores it. The software rasteriser
/// behind the GL spreads every draw over all its threads and wakes them all even for a small patch; a depth-only
/// picture of a few thousand triangles is cheaper drawn here on one thread and sent as it is.
/// <para>
/// Rows run from the bottom (row 0 is window y 0, as the GL reads a texture), texels are sampled at their centres,
/// and corners are snapped to a 256th of a texel, so two triangles sharing an edge leave no gap between them (a
/// centre exactly on the edge goes to both: for a nearest depth that is harmless).
/// </para>
/// </summary>
public sealed class DepthRaster
{
    private const int SubBits = 8;
    private const int Sub = 1 << SubBits;
    private const int Half = Sub / 2;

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
        // Corners far off the picture (or not numbers) cannot be snapped: such a triangle is no caster's.
        var limit = 4f * size;
        if (!(MathF.Abs(a.X) < limit && MathF.Abs(a.Y) < limit && MathF.Abs(b.X) < limit && MathF.Abs(b.Y) < limit && MathF.Abs(c.X) < limit && MathF.Abs(c.Y) < limit))
        {
            return;
        }

        long ax = Snap(a.X), ay = Snap(a.Y), bx = Snap(b.X), by = Snap(b.Y), cx = Snap(c.X), cy = Snap(c.Y);
        var area = ((bx - ax) * (cy - ay)) - ((cx - ax) * (by - ay));
        if (area == 0)
        {
            return;
        }

        // Anticlockwise, so the inside is where every edge function is at least zero.
        if (area < 0)
        {
            (b, c) = (c, b);
            (bx, cx) = (cx, bx);
            (by, cy) = (cy, by);
        }

        var rowLo = Math.Max(y0, (int)CeilDiv(Math.Min(ay, Math.Min(by, cy)) - Half, Sub));
        var rowHi = Math.Min(y1 - 1, (int)FloorDiv(Math.Max(ay, Math.Max(by, cy)) - Half, Sub));
        if (rowHi < rowLo)
        {
            return;
        }

        // The depth's plane over the texels, from the corners as given.
        var fArea = ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
        var dzdx = (((b.Z - a.Z) * (c.Y - a.Y)) - ((c.Z - a.Z) * (b.Y - a.Y))) / fArea;
        var dzdy = (((b.X - a.X) * (c.Z - a.Z)) - ((c.X - a.X) * (b.Z - a.Z))) / fArea;
        if (!float.IsFinite(dzdx) || !float.IsFinite(dzdy))
        {
            return;
        }

        var colLo = Math.Max(x0, (int)CeilDiv(Math.Min(ax, Math.Min(bx, cx)) - Half, Sub));
        var colHi = Math.Min(x1 - 1, (int)FloorDiv(Math.Max(ax, Math.Max(bx, cx)) - Half, Sub));
        var texels = depth;
        for (var row = rowLo; row <= rowHi; row++)
        {
            var py = ((long)row * Sub) + Half;
            var lo = colLo;
            var hi = colHi;
            if (!Span(ax, ay, bx, by, py, ref lo, ref hi) || !Span(bx, by, cx, cy, py, ref lo, ref hi) || !Span(cx, cy, ax, ay, py, ref lo, ref hi) || hi < lo)
            {
                continue;
            }

            var z = a.Z + (dzdx * (lo + 0.5f - a.X)) + (dzdy * (row + 0.5f - a.Y));
            var at = row * size;
            for (var col = lo; col <= hi; col++)
            {
                var d = (int)(z + 0.5f);
                d = d < 0 ? 0 : d > Far ? Far : d;
                if (d < texels[at + col])
                {
                    texels[at + col] = (ushort)d;
                }

                z += dzdx;
            }
        }
    }

    // Narrows [lo, hi] to the columns whose centres on row centre 'py' lie on the inner side of the edge from
    // (ax, ay) to (bx, by); false when none does.
    private static bool Span(long ax, long ay, long bx, long by, long py, ref int lo, ref int hi)
    {
        // The edge function at column i's centre: k + s * i.
        var dx = bx - ax;
        var dy = by - ay;
        var k = (dx * (py - ay)) - (dy * (Half - ax));
        var s = -Sub * dy;
        if (s > 0)
        {
            lo = (int)Math.Max(lo, Math.Min(CeilDiv(-k, s), (long)hi + 1));
        }
        else if (s < 0)
        {
            hi = (int)Math.Min(hi, Math.Max(FloorDiv(k, -s), (long)lo - 1));
        }
        else if (k < 0)
        {
            return false;
        }

        return true;
    }

    private static long Snap(float v) => (long)MathF.Round(v * Sub);

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private static long CeilDiv(long a, long b) => -FloorDiv(-a, b);
}
