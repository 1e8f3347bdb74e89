namespace Engine.Rendering;

/// <summary>The outline of a mesh seen along a direction: points in (right, up, depth) with depth away from the viewer.</summary>
internal static class CardOutline
{
    /// <summary>The convex hull of the points' right and up, anticlockwise; each corner keeps its point's depth.</summary>
    public static List<Vector3> Hull(Vector3[] points)
    {
        var hull = new List<Vector3>(points.Length + 1);
        Hull(points, new Vector3[points.Length], hull);
        return hull;
    }

    /// <summary>The hull into <paramref name="hull"/>, sorting into <paramref name="sorted"/> (as long as the points): nothing allocated.</summary>
    public static void Hull(Vector3[] points, Vector3[] sorted, List<Vector3> hull)
    {
        // Left to right, then bottom to top: an insertion sort, as a comparer would allocate on every sort.
        points.CopyTo(sorted, 0);
        for (var i = 1; i < sorted.Length; i++)
        {
            var p = sorted[i];
            var j = i - 1;
            while (j >= 0 && (sorted[j].X > p.X || (sorted[j].X == p.X && sorted[j].Y > p.Y)))
            {
                sorted[j + 1] = sorted[j];
                j--;
            }

            sorted[j + 1] = p;
        }

        hull.Clear();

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
