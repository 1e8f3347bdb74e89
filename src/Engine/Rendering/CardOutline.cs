namespace Engine.Rendering;

/// <summary>The outline of a mesh seen along a direction: points in (right, up, depth) with depth away from the viewer.</summary>
internal static class CardOutline
{
    /// <summary>The convex hull of the points' right and up, anticlockwise; each corner keeps its point's depth.</summary>
    public static List<Vector3> Hull(Vector3[] points)
    {
        var sorted = (Vector3[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector3>(sorted.Length + 1);

        // Andrew's monotone chain: the lower chain left to right, then the upper one back.
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            for (var n = 0; n < sorted.Length; n++)
            {
                var p = sorted[pass == 0 ? n : sorted.Length - 1 - n];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 1e-9f)
                {
                    hull.RemoveAt(hull.Count - 1);
                }

                hull.Add(p);
            }

            hull.RemoveAt(hull.Count - 1);
        }

        return hull;
    }

    /// <summary>
    /// Drops the corners that change the outline least (the smallest triangle with their neighbours) until at
    /// most <paramref name="most"/> are left; what remains lies within the hull.
    /// </summary>
    public static void Simplify(List<Vector3> hull, int most)
    {
        while (hull.Count > most)
        {
            var best = 0;
            var least = float.MaxValue;
            for (var i = 0; i < hull.Count; i++)
            {
                var a = hull[(i + hull.Count - 1) % hull.Count];
                var b = hull[(i + 1) % hull.Count];
                var area = MathF.Abs(Cross(a, hull[i], b));
                if (area < least)
                {
                    least = area;
                    best = i;
                }
            }

            hull.RemoveAt(best);
        }
    }

    private static float Cross(Vector3 o, Vector3 a, Vector3 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}
