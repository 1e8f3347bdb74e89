using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ShadowCasterGeometryTests
{
    public static TheoryData<string, bool> Closedness => new()
    {
        { "Cube", true }, { "Sphere", true }, { "Cylinder", true }, { "Capsule", true }, { "Cone", true },
        { "Plane", false }, { "Quad", false }, { "Cube without its top", false },
    };

    private static Mesh Get(string name) => name switch
    {
        "Cube" => Mesh.Cube,
        "Sphere" => Mesh.Sphere,
        "Cylinder" => Mesh.Cylinder,
        "Capsule" => Mesh.Capsule,
        "Cone" => Mesh.Cone,
        "Plane" => Mesh.Plane,
        "Quad" => Mesh.Quad,
        _ => OpenBox(),
    };

    // The cube with the two triangles of its top face left out.
    private static Mesh OpenBox()
    {
        var cube = Mesh.Cube;
        var kept = new List<int>();
        for (var t = 0; t < cube.triangles.Length; t += 3)
        {
            var a = cube.vertices[cube.triangles[t]];
            var b = cube.vertices[cube.triangles[t + 1]];
            var c = cube.vertices[cube.triangles[t + 2]];
            if (!(a.Y > 0.49f && b.Y > 0.49f && c.Y > 0.49f))
            {
                kept.AddRange([cube.triangles[t], cube.triangles[t + 1], cube.triangles[t + 2]]);
            }
        }

        return new Mesh("OpenBox", cube.vertices, kept.ToArray());
    }

    [Theory]
    [MemberData(nameof(Closedness))]
    public void Closed_meshes_are_told_from_open_ones_at_every_level_of_detail(string name, bool closed)
    {
        for (var mesh = Get(name); mesh is not null; mesh = mesh.lowDetail)
        {
            Assert.True(closed == MeshClosure.IsClosed(mesh), $"{name} ({mesh.vertices.Length} vertices) closed: expected {closed}");
        }
    }

    private static MeshRenderer Caster(Mesh mesh, Vector3 position, Vector3 scale, bool isStatic = true, bool casts = true)
    {
        var r = new GameObject(mesh.name).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(Color.white);
        r.isStaticShadow = isStatic;
        r.castShadows = casts;
        r.transform.position = position;
        r.transform.localScale = scale;
        return r;
    }

    // Triangles whose front (clockwise from the front, so cross(b - a, c - a) points out) faces away from 'centre'.
    private static int OutwardTriangles(ShadowCasterGeometry g, int from, int to, Vector3 centre)
    {
        var n = 0;
        for (var i = from; i < to; i += 3)
        {
            Vector3 a = g.points[i], b = g.points[i + 1], c = g.points[i + 2];
            n += Vector3.Dot(Vector3.Cross(b - a, c - a), ((a + b + c) / 3f) - centre) > 0f ? 1 : 0;
        }

        return n;
    }

    [Fact]
    public void Casters_go_in_placed_in_the_world_facing_out_and_open_ones_both_ways()
    {
        using var world = new World();
        var registry = world.GetSystem<RenderRegistry>();
        var cubeTris = Mesh.Cube.triangles.Length;
        var box = Caster(Mesh.Cube, new Vector3(4, 1, 0), new Vector3(1, 2, 1));
        var mirrored = Caster(Mesh.Cube, new Vector3(-4, 1, 0), new Vector3(-1, 2, 1));
        Caster(Mesh.Plane, new Vector3(0, 2, 0), new Vector3(0.1f, 1, 0.1f));
        Caster(Mesh.Cube, Vector3.Zero, Vector3.One, isStatic: false);
        Caster(Mesh.Cube, Vector3.Zero, Vector3.One, casts: false);
        var g = new ShadowCasterGeometry();
        Assert.True(g.Build(registry.renderers, Matrix4x4.Identity));
        Assert.Equal(3, g.casters);
        Assert.Equal((cubeTris * 2) + (Mesh.Plane.triangles.Length * 2), g.count);

        // The light's frame here is the world's: the boxes and the plane span x -4.5..4.5, y 0..2.
        Assert.Equal(new Vector3(-4.5f, 0f, -0.5f), g.lightMin);
        Assert.Equal(new Vector3(4.5f, 2f, 0.5f), g.lightMax);

        // With the light straight down (depth is minus the height), the depth reaches the ground half a unit
        // below the lowest caster, where their shadows may fall, and not only the casters themselves.
        var down = new Matrix4x4(1, 0, 0, 0, 0, 0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        Assert.True(g.Build(registry.renderers, down));
        Assert.Equal(-2f, g.lightMin.Z, 4);
        Assert.Equal(0.5f, g.lightMax.Z, 4);
        Assert.True(g.Build(registry.renderers, Matrix4x4.Identity));

        // Each box's triangles lie on its own box and all face out, the mirrored one too; the plane comes twice,
        // once each way.
        var boxAt = IndexOf(g, box.transform.position, cubeTris);
        var mirroredAt = IndexOf(g, mirrored.transform.position, cubeTris);
        Assert.Equal(cubeTris / 3, OutwardTriangles(g, boxAt, boxAt + cubeTris, box.transform.position));
        Assert.Equal(cubeTris / 3, OutwardTriangles(g, mirroredAt, mirroredAt + cubeTris, mirrored.transform.position));
        var planeAt = IndexOf(g, new Vector3(0, 2, 0), Mesh.Plane.triangles.Length * 2);
        var up = OutwardTriangles(g, planeAt, planeAt + (Mesh.Plane.triangles.Length * 2), new Vector3(0, 1, 0));
        Assert.Equal(Mesh.Plane.triangles.Length / 3, up);

        // A caster moved after a build is where it now stands in the next one; one switched off is gone.
        box.transform.position = new Vector3(4, 1, 6);
        mirrored.gameObject.SetActive(false);
        Assert.True(g.Build(registry.renderers, Matrix4x4.Identity));
        Assert.Equal(2, g.casters);
        Assert.Equal(cubeTris / 3, OutwardTriangles(g, IndexOf(g, box.transform.position, cubeTris), IndexOf(g, box.transform.position, cubeTris) + cubeTris, box.transform.position));
        Assert.Equal(6.5f, g.lightMax.Z);

        // No caster at all: nothing to draw.
        box.gameObject.SetActive(false);
        GameObject.Find("Plane")!.SetActive(false);
        Assert.False(g.Build(registry.renderers, Matrix4x4.Identity));
    }

    // Where the run of 'length' points lying within a unit of 'centre' starts (the casters' order is not fixed).
    private static int IndexOf(ShadowCasterGeometry g, Vector3 centre, int length)
    {
        for (var start = 0; start + length <= g.count; start += 3)
        {
            var all = true;
            for (var i = start; i < start + length && all; i++)
            {
                all = Vector3.Distance(g.points[i], centre) < 1.5f;
            }

            if (all)
            {
                return start;
            }
        }

        Assert.Fail($"no run of {length} points around {centre}");
        return -1;
    }
}
