/*
 * Builds the vertex and index arrays of the basic shapes, and works out normals for meshes given
 * none. Each shape method fills a Parts of its own: Add stores a vertex and returns its index, Tri
 * joins three such indices, and Build hands the lists to the Mesh constructor, which validates
 * them. A vertex must be added before a triangle names it, because Tri reads its position.
 * AddSphereBand and AddDisc append to whatever the Parts already holds. FaceNormals works apart
 * from this, on raw arrays that Mesh passes in.
 */
namespace Engine.Rendering;

/// <summary>Generates the low-poly primitives.</summary>
internal static class MeshBuilder
{
    private sealed class Parts
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 t)
        {
            V.Add(v);
            N.Add(n);
            T.Add(t);
            return V.Count - 1;
        }

        // Adds a triangle and orders it so that its face points along the wanted outward direction.
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // With this winding rule callers may name corners in either order. In Plane(10),
            // corners a, b, c give a cross product of (0, -100, 0), against the wanted up, so b
            // and c swap.
            var n = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(n, outward) < 0)
            {
                (b, c) = (c, b);
            }

            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        public Mesh Build(string name) => new(name, V.ToArray(), I.ToArray(), N.ToArray(), T.ToArray());
    }

    public static Mesh Cube()
    {
        var p = new Parts();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to n, or the cross product below would be zero
            // and the face would collapse to a line.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            // Each face gets four corners of its own, since a corner shared between faces could
            // hold just one normal and the edges would shade as round.
            var a = p.Add(c - (u * 0.5f) - (w * 0.5f), n, new Vector2(0, 0));
            var b = p.Add(c + (u * 0.5f) - (w * 0.5f), n, new Vector2(1, 0));
            var d = p.Add(c + (u * 0.5f) + (w * 0.5f), n, new Vector2(1, 1));
            var e = p.Add(c - (u * 0.5f) + (w * 0.5f), n, new Vector2(0, 1));
            p.Tri(a, b, d, n);
            p.Tri(a, d, e, n);
        }

        return p.Build("Cube");
    }

    public static Mesh Plane(float size)
    {
        var p = new Parts();
        var h = size * 0.5f;
        var a = p.Add(new Vector3(-h, 0, -h), Vector3.UnitY, new Vector2(0, 0));
        var b = p.Add(new Vector3(h, 0, -h), Vector3.UnitY, new Vector2(1, 0));
        var c = p.Add(new Vector3(h, 0, h), Vector3.UnitY, new Vector2(1, 1));
        var d = p.Add(new Vector3(-h, 0, h), Vector3.UnitY, new Vector2(0, 1));
        p.Tri(a, b, c, Vector3.UnitY);
        p.Tri(a, c, d, Vector3.UnitY);
        return p.Build("Plane");
    }

    public static Mesh Quad()
    {
        var p = new Parts();
        var n = -Vector3.UnitZ;
        var a = p.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var b = p.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        var c = p.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var d = p.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        p.Tri(a, b, c, n);
        p.Tri(a, c, d, n);
        return p.Build("Quad");
    }

    public static Mesh Sphere(int segments, int rings)
    {
        var p = new Parts();
        AddSphereBand(p, segments, 0, rings, rings, 0.5f, 0f);
        return p.Build("Sphere");
    }

    public static Mesh Capsule(int segments, int capRings)
    {
        var p = new Parts();

        // Two hemispheres half a unit above and below the centre, joined by a smooth side.
        AddSphereBand(p, segments, 0, capRings, capRings * 2, 0.5f, 0.5f);
        // Both calls pass the full ring count, so the angle goes on from the equator to the bottom
        // pole. Each cap starts or ends at half a unit from the centre, which puts the poles at y
        // = 1 and y = -1.
        AddSphereBand(p, segments, capRings, capRings * 2, capRings * 2, 0.5f, -0.5f);
        var top = new int[segments + 1];
        var bottom = new int[segments + 1];
        for (var s = 0; s <= segments; s++)
        {
            var a = s * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // The rim is added again because its texture row differs: the caps end at v = 0.5,
            // while the side runs from 0.75 to 0.25. The normals agree with the caps' at the rim,
            // so no crease shows.
            top[s] = p.Add((n * 0.5f) + new Vector3(0, 0.5f, 0), n, new Vector2((float)s / segments, 0.75f));
            bottom[s] = p.Add((n * 0.5f) - new Vector3(0, 0.5f, 0), n, new Vector2((float)s / segments, 0.25f));
        }

        for (var s = 0; s < segments; s++)
        {
            var outward = p.N[top[s]] + p.N[top[s + 1]];
            p.Tri(top[s], top[s + 1], bottom[s + 1], outward);
            p.Tri(top[s], bottom[s + 1], bottom[s], outward);
        }

        return p.Build("Capsule");
    }

    // Rings r0..r1 of a sphere split into 'rings' bands from the top pole, moved up by yOffset.
    private static void AddSphereBand(Parts p, int segments, int r0, int r1, int rings, float radius, float yOffset)
    {
        // Indices below count from here, as a capsule's second cap is added after the vertices of
        // the first.
        var start = p.V.Count;
        for (var r = r0; r <= r1; r++)
        {
            var phi = MathF.PI * r / rings;
            // One vertex more than there are segments: the last lies where the first does but has
            // u = 1, so the final segment does not run the texture backwards to 0.
            for (var s = 0; s <= segments; s++)
            {
                var theta = s * MathF.Tau / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                p.Add((n * radius) + new Vector3(0, yOffset, 0), n, new Vector2((float)s / segments, 1f - ((float)r / rings)));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < r1 - r0; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = start + (r * row) + s;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                var outward = p.N[a] + p.N[b] + p.N[c] + p.N[d];
                // At a pole a whole row falls on one point, so one triangle of each cell there
                // would have no area and is left out. Sphere(12, 8) thus has 12 * (2 * 8 - 2) =
                // 168 triangles. Adding r0 gives the ring within the full sphere, so a cap's rim
                // at the equator keeps both triangles.
                if (r + r0 != 0)
                {
                    p.Tri(a, b, d, outward);
                }

                if (r + r0 != rings - 1)
                {
                    p.Tri(a, d, c, outward);
                }
            }
        }
    }

    public static Mesh Cylinder(int segments)
    {
        var p = new Parts();
        // The discs keep their own rim vertices, because their normals point along the axis and
        // the side's point outwards.
        AddDisc(p, segments, 1f, Vector3.UnitY);
        AddDisc(p, segments, -1f, -Vector3.UnitY);
        var top = new int[segments + 1];
        var bottom = new int[segments + 1];
        for (var s = 0; s <= segments; s++)
        {
            var a = s * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            top[s] = p.Add((n * 0.5f) + Vector3.UnitY, n, new Vector2((float)s / segments, 1));
            bottom[s] = p.Add((n * 0.5f) - Vector3.UnitY, n, new Vector2((float)s / segments, 0));
        }

        for (var s = 0; s < segments; s++)
        {
            // The sum of two neighbouring normals points out through the middle of the strip. It
            // needs at least 3 segments: with 2 the normals would be opposite and cancel.
            var outward = p.N[top[s]] + p.N[top[s + 1]];
            p.Tri(top[s], top[s + 1], bottom[s + 1], outward);
            p.Tri(top[s], bottom[s + 1], bottom[s], outward);
        }

        return p.Build("Cylinder");
    }

    public static Mesh Cone(int segments)
    {
        var p = new Parts();
        AddDisc(p, segments, 0f, -Vector3.UnitY);
        for (var s = 0; s < segments; s++)
        {
            var a0 = s * MathF.Tau / segments;
            var a1 = (s + 1) * MathF.Tau / segments;
            var am = (a0 + a1) * 0.5f;
            // The side falls 1 while going out 0.5, so its normal leans up by 0.5 for each 1
            // outwards.
            Vector3 N(float a) => Vector3.Normalize(new Vector3(MathF.Cos(a), 0.5f, MathF.Sin(a)));
            var b0 = p.Add(new Vector3(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f), N(a0), new Vector2((float)s / segments, 0));
            var b1 = p.Add(new Vector3(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f), N(a1), new Vector2((float)(s + 1) / segments, 0));
            // The tip is repeated for each segment with the normal of that segment's middle, as no
            // single normal suits the whole way round.
            var tip = p.Add(new Vector3(0, 1, 0), N(am), new Vector2((s + 0.5f) / segments, 1));
            p.Tri(b0, b1, tip, N(am));
        }

        return p.Build("Cone");
    }

    // A flat polygon with one normal and a planar mapping: any triangulation draws the same pixels, so it takes the
    // fewest (two fewer than a fan from the centre, and no centre vertex), zigzagging across so the triangles stay broad.
    private static void AddDisc(Parts p, int segments, float y, Vector3 n)
    {
        // No corner is repeated at the seam, since the planar mapping gives the first corner the
        // same coordinates from both sides.
        var first = p.V.Count;
        for (var s = 0; s < segments; s++)
        {
            var a = s * MathF.Tau / segments;
            p.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n, new Vector2(0.5f + (MathF.Cos(a) * 0.5f), 0.5f + (MathF.Sin(a) * 0.5f)));
        }

        // Rim corners taken alternately from both ends (0, 1, n-1, 2, n-2, ...), each triangle the last three.
        int before = 0, last = 1, low = 1, high = segments - 1;
        // With 5 segments the triangles are (0, 1, 4), (1, 4, 2) and (4, 2, 3). Their winding
        // alternates, so the disc relies on Tri to turn them the same way.
        for (var t = 0; t < segments - 2; t++)
        {
            var c = t % 2 == 0 ? high-- : ++low;
            p.Tri(first + before, first + last, first + c, n);
            before = last;
            last = c;
        }
    }

    /// <summary>
    /// Gives each vertex the normalised sum of the normals of the triangles that use it, so shared
    /// vertices shade smoothly. The indices must be in range, which Mesh checks before calling.
    /// </summary>
    public static Vector3[] FaceNormals(Vector3[] vertices, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Left unnormalised: its length is twice the triangle's area, so larger faces weigh
            // more and one without area adds nothing.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            // A vertex that no triangle uses, or whose faces cancel out, has a zero sum;
            // normalising that would give NaN, so it points up instead.
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        return normals;
    }
}
