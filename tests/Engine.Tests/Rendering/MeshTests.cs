/*
 * Checks the geometry of the built-in meshes, their coarser versions, welding, and the refusal of
 * bad mesh or texture data. Get turns a test case's name into a shared primitive, and Check tests
 * a mesh triangle by triangle for size, winding and normals; it serves both the chain of lowDetail
 * meshes and welded spheres. The other tests compare counts, areas and boxes with numbers worked
 * out from the shape. The last one covers Texture.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Primitives => new() { "Cube", "Sphere", "Cylinder", "Capsule", "Plane", "Cone", "Quad" };

    private static Mesh Get(string name) => name switch
    {
        "Cube" => Mesh.Cube,
        "Sphere" => Mesh.Sphere,
        "Cylinder" => Mesh.Cylinder,
        "Capsule" => Mesh.Capsule,
        "Plane" => Mesh.Plane,
        "Cone" => Mesh.Cone,
        _ => Mesh.Quad,
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_small_indexed_and_face_outwards(string name)
    {
        // Every level of detail: the full mesh and its coarser versions.
        for (var mesh = Get(name); mesh is not null; mesh = mesh.lowDetail)
        {
            Check(name, mesh);
        }
    }

    private static void Check(string name, Mesh mesh)
    {
        Assert.InRange(mesh.vertices.Length, 4, 400);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.uv.Length);
        var centre = (mesh.boundsMin + mesh.boundsMax) * 0.5f;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.vertices[t[i]], b = mesh.vertices[t[i + 1]], c = mesh.vertices[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so this also makes sure the
            // direction tests below have a real direction to work with.
            Assert.True(face.LengthSquared() > 1e-10f, $"{name} triangle {i / 3} is degenerate");

            // Convex shapes: every face points away from the middle, and agrees with its vertex normals.
            var n = mesh.normals[t[i]] + mesh.normals[t[i + 1]] + mesh.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name} triangle {i / 3} winds against its normals");
            // Plane and Quad are flat: their middle lies in the plane of their own triangles, so
            // the product would be zero rather than positive.
            if (name is not ("Plane" or "Quad"))
            {
                Assert.True(Vector3.Dot(face, ((a + b + c) / 3f) - centre) > 0, $"{name} triangle {i / 3} faces inwards");
            }
        }
    }

    [Theory]
    [InlineData("Sphere", 3)]
    [InlineData("Cylinder", 3)]
    [InlineData("Capsule", 2)]
    [InlineData("Cone", 2)]
    [InlineData("Cube", 1)]
    public void Round_primitives_drop_triangles_as_they_shrink_on_screen_and_keep_their_box(string name, int levels)
    {
        var full = Get(name);
        Assert.Same(full, full.ForPixels(400f));
        Assert.Same(full, full.ForPixels(float.MaxValue));
        var seen = new List<Mesh>();
        // Sizes shrink by a fifth each time, so the list gathers the levels from full to coarsest.
        // A level must come back as the same mesh each time, or the count below would be too high.
        for (var px = 300f; px >= 1f; px *= 0.8f)
        {
            var mesh = full.ForPixels(px);
            if (!seen.Contains(mesh))
            {
                seen.Add(mesh);
            }
        }

        // The full mesh counts as a level. The cube has just that one, so the loop below does
        // nothing for it.
        Assert.Equal(levels, seen.Count);
        for (var i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].triangles.Length < seen[i - 1].triangles.Length, $"{name} level {i} is coarser");

            // The view test uses the full mesh's box: a coarser one pokes out by a sliver at most (under a
            // pixel at the sizes it is drawn at).
            var slack = (full.boundsMax - full.boundsMin) * 0.02f;
            // Min gives back the limit only if the coarser corner is no lower on any axis. For a
            // box from -0.5 to 0.5 the slack is 0.02 and the limit -0.52. The next line does the
            // same with Max for the high corner.
            Assert.True(Vector3.Min(seen[i].boundsMin, full.boundsMin - slack) == full.boundsMin - slack, $"{name} level {i} low corner");
            Assert.True(Vector3.Max(seen[i].boundsMax, full.boundsMax + slack) == full.boundsMax + slack, $"{name} level {i} high corner");
        }

        // An item of usual size on screen (30 pixels and more) keeps every segment.
        Assert.Same(full, full.ForPixels(30f));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(14)]
    public void A_cylinder_s_ends_are_covered_once_by_their_triangles(int segments)
    {
        // Each end is its rim polygon cut into triangles: together they must cover the polygon exactly (no gap, no
        // overlap), every rim side in one triangle and every cut in two.
        var mesh = Mesh.CreateCylinder(segments);
        foreach (var y in new[] { 1f, -1f })
        {
            var area = 0f;
            var edges = new Dictionary<(int, int), int>();
            var t = mesh.triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                Vector3 a = mesh.vertices[t[i]], b = mesh.vertices[t[i + 1]], c = mesh.vertices[t[i + 2]];
                // Keeps only triangles lying wholly in this end whose first normal points out of
                // it; the side walls reach both heights and drop out.
                if (a.Y != y || b.Y != y || c.Y != y || mesh.normals[t[i]].Y * y < 0.5f)
                {
                    continue;
                }

                area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
                foreach (var (p, q) in new[] { (t[i], t[i + 1]), (t[i + 1], t[i + 2]), (t[i + 2], t[i]) })
                {
                    // Ordering the two indices gives an edge the same key whichever way a triangle
                    // runs along it, so a cut shared by two triangles counts twice.
                    var key = (Math.Min(p, q), Math.Max(p, q));
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            }

            // The rim has radius 0.5, so each slice from the middle has area 0.5 * 0.25 * sin(turn
            // / segments). Four segments give 0.5.
            var polygon = segments * 0.5f * 0.25f * MathF.Sin(MathF.Tau / segments);
            Assert.Equal(polygon, area, 4);
            Assert.Equal(segments, edges.Count(e => e.Value == 1));
            // Cutting a polygon between its own corners takes segments - 3 cuts: 7 for ten sides,
            // none for a triangle. A fan around an added middle vertex would have more and fail
            // here.
            Assert.Equal(segments - 3, edges.Count(e => e.Value == 2));
            Assert.DoesNotContain(edges, e => e.Value > 2);
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.CreateCylinder(2));
    }

    [Theory]
    [InlineData("Cube", 1f, 1f)]
    [InlineData("Sphere", 1f, 1f)]
    [InlineData("Cylinder", 1f, 2f)]
    [InlineData("Capsule", 1f, 2f)]
    [InlineData("Cone", 1f, 1f)]
    public void Primitives_have_their_documented_size(string name, float width, float height)
    {
        var size = Get(name).boundsMax - Get(name).boundsMin;
        Assert.Equal(width, size.X, 2);
        Assert.Equal(height, size.Y, 2);
    }

    [Theory]
    [InlineData(12, 8)]
    [InlineData(12, 4)]
    [InlineData(5, 4)]
    public void A_welded_sphere_has_one_vertex_a_pole_and_per_ring_point_and_the_same_faces(int segments, int rings)
    {
        var sphere = Mesh.CreateSphere(segments, rings);
        var welded = sphere.Welded();
        // For 12 segments and 8 rings that is 12 * 7 + 2 = 86 vertices. Welding leaves the number
        // of triangle indices as it was.
        Assert.Equal((segments * (rings - 1)) + 2, welded.vertices.Length);
        Assert.Equal(sphere.triangles.Length, welded.triangles.Length);
        Check("Sphere", welded);

        // Face for face the same corners and normals, in the same order.
        for (var i = 0; i < sphere.triangles.Length; i++)
        {
            Assert.True(Vector3.Distance(sphere.vertices[sphere.triangles[i]], welded.vertices[welded.triangles[i]]) < 1e-3f, $"corner {i}");
            Assert.True(Vector3.Distance(sphere.normals[sphere.triangles[i]], welded.normals[welded.triangles[i]]) < 1e-3f, $"normal {i}");
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.CreateSphere(2, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.CreateSphere(12, 1));
    }

    [Fact]
    public void Custom_meshes_get_normals_and_bad_data_is_refused()
    {
        // The normal follows the corner order: up crossed with right gives -Z. SetData below swaps
        // the last two corners, which must flip the normal to +Z, so normals are worked out anew.
        var mesh = new Mesh("Tri", new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, new[] { 0, 1, 2 });
        Assert.Equal(-Vector3.UnitZ, mesh.normals[0]);
        var v = mesh.version;
        mesh.SetData(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 });
        Assert.True(mesh.version > v);
        Assert.Equal(Vector3.UnitZ, mesh.normals[0]);

        // Refused in turn: an index past the last vertex, a count of indices that is no multiple
        // of three, and two normals for a single vertex.
        Assert.Throws<ArgumentException>(() => new Mesh("Bad", new[] { Vector3.Zero }, new[] { 0, 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("Bad", new[] { Vector3.Zero, Vector3.One }, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("Bad", new[] { Vector3.Zero }, Array.Empty<int>(), new[] { Vector3.UnitY, Vector3.UnitY }));
    }

    [Fact]
    public void Textures_check_png_bytes_and_count_their_changes()
    {
        Assert.Throws<FormatException>(() => Texture.FromPng(new byte[40]));
        // Only the start of a PNG, with no picture data after it, so the size has to come from the
        // header alone.
        var png = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0 };
        var fromPng = Texture.FromPng(png);
        Assert.Equal((3, 2), (fromPng.width, fromPng.height));
        Assert.Throws<InvalidOperationException>(() => fromPng.SetPixel(0, 0, Color.red));

        var t = new Texture(2, 2);
        var v = t.version;
        t.SetPixel(1, 0, new Color(1f, 0.5f, 0f));
        t.Apply();
        Assert.True(t.version > v);
        // Four bytes a pixel put pixel (1, 0) at byte 4 and its green at byte 5; 0.5 * 255 = 127.5
        // is rounded up to 128.
        Assert.Equal(128, t.pixels[5]);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(2, 0, Color.red));
    }
}
