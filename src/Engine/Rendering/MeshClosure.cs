namespace Engine.Rendering;

/// <summary>Whether a mesh's surface is closed: every edge, with corners that meet welded, is shared by a face running each way.</summary>
internal static class MeshClosure
{
    public static bool IsClosed(Mesh mesh)
    {
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        if (triangles.Length == 0)
        {
            return false;
        }

        // Corners closer than a ten-thousandth of the mesh's size are one corner (a seam's last column of
        // vertices lands a rounding error away from its first).
        var size = mesh.boundsMax - mesh.boundsMin;
        var cell = MathF.Max(MathF.Max(size.X, size.Y), MathF.Max(size.Z, 1e-6f)) * 1e-4f;
        var weld = new int[vertices.Length];
        var ids = new Dictionary<(long, long, long), int>();
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var key = ((long)MathF.Round(v.X / cell), (long)MathF.Round(v.Y / cell), (long)MathF.Round(v.Z / cell));
            if (!ids.TryGetValue(key, out var id))
            {
                id = ids.Count;
                ids.Add(key, id);
            }

            weld[i] = id;
        }

        // Each edge counts +1 one way and -1 the other: a closed surface sums to zero on every edge.
        var edges = new Dictionary<(int, int), int>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = weld[triangles[t + k]];
                var b = weld[triangles[t + ((k + 1) % 3)]];
                if (a == b)
                {
                    continue;
                }

                var key = a < b ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + (a < b ? 1 : -1);
            }
        }

        foreach (var sum in edges.Values)
        {
            if (sum != 0)
            {
                return false;
            }
        }

        return edges.Count > 0;
    }
}
