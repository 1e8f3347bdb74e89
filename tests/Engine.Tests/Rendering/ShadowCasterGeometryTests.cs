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

    // Triangles whose front (clockwise from the front, so cross(b - a, c - a) points out) faces away from 'centre'
    // and towards a light shining along 'light'.
    private static int OutwardTriangles(ShadowCasterGeometry g, int from, int to, Vector3 centre, Vector3 light)
    {
        var n = 0;
        for (var i = from; i < to; i += 3)
        {
            Vector3 a = g.points[i], b = g.points[i + 1], c = g.points[i + 2];
            var front = Vector3.Cross(b - a, c - a);
            n += Vector3.Dot(front, ((a + b + c) / 3f) - centre) > 0f && Vector3.Dot(front, light) < 0f ? 1 : 0;
        }

        return n;
    }

    [Fact]
    public void Casters_go_in_placed_in_the_world_with_only_the_faces_the_light_sees()
    {
        using var world = new World();
        var registry = world.GetSystem<RenderRegistry>();
        var box = Caster(Mesh.Cube, new Vector3(4, 1, 0), new Vector3(1, 2, 1));
        var mirrored = Caster(Mesh.Cube, new Vector3(-4, 1, 0), new Vector3(-1, 2, 1));
        var plane = Caster(Mesh.Plane, new Vector3(0, 2, 0), new Vector3(0.1f, 1, 0.1f));
        Caster(Mesh.Cube, Vector3.Zero, Vector3.One, isStatic: false);
        Caster(Mesh.Cube, Vector3.Zero, Vector3.One, casts: false);
        var g = new ShadowCasterGeometry();

        // The light's frame here is the world's, shining along +z: of each box only the face towards -z (two
        // triangles); the level plane is seen edge on and gives nothing, yet it is a caster.
        Assert.True(g.Build(registry.renderers, Matrix4x4.Identity));
        Assert.Equal(3, g.casters);
        Assert.Equal(12, g.count);
        foreach (var caster in (ReadOnlySpan<MeshRenderer>)[box, mirrored])
        {
            var at = IndexOf(g, caster.transform.position, 6);
            Assert.Equal(2, OutwardTriangles(g, at, at + 6, caster.transform.position, Vector3.UnitZ));
        }

        // The boxes and the plane span x -4.5..4.5, y 0..2.
        Assert.Equal(new Vector3(-4.5f, 0f, -0.5f), g.lightMin);
        Assert.Equal(new Vector3(4.5f, 2f, 0.5f), g.lightMax);

        // With the light straight down (depth is minus the height), the depth reaches the ground half a unit
        // below the lowest caster, where their shadows may fall, and not only the casters themselves. Each box
        // gives its top, facing out, the mirrored one too; the plane gives its two triangles facing up, and so
        // it does turned upside down: an open mesh shadows whichever way it faces.
        var down = new Matrix4x4(1, 0, 0, 0, 0, 0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        foreach (var turned in (ReadOnlySpan<bool>)[false, true])
        {
            plane.transform.rotation = turned ? Mathf.Euler(180, 0, 0) : Quaternion.Identity;
            Assert.True(g.Build(registry.renderers, down));
            Assert.Equal(-2f, g.lightMin.Z, 4);
            Assert.Equal(0.5f, g.lightMax.Z, 4);
            Assert.Equal(18, g.count);
            foreach (var caster in (ReadOnlySpan<MeshRenderer>)[box, mirrored, plane])
            {
                var centre = caster.transform.position - new Vector3(0, 0.01f, 0);
                var at = IndexOf(g, caster.transform.position, 6);
                Assert.True(2 == OutwardTriangles(g, at, at + 6, centre, -Vector3.UnitY), $"{caster.name} (turned {turned}) faces the light");
            }
        }

        // A caster moved after a build is where it now stands in the next one; one switched off is gone.
        box.transform.position = new Vector3(4, 1, 6);
        mirrored.gameObject.SetActive(false);
        Assert.True(g.Build(registry.renderers, Matrix4x4.Identity));
        Assert.Equal(2, g.casters);
        var moved = IndexOf(g, box.transform.position, 6);
        Assert.Equal(2, OutwardTriangles(g, moved, moved + 6, box.transform.position, Vector3.UnitZ));
        Assert.Equal(6.5f, g.lightMax.Z);

        // No caster at all: nothing to draw.
        box.gameObject.SetActive(false);
        plane.gameObject.SetActive(false);
        Assert.False(g.Build(registry.renderers, Matrix4x4.Identity));
    }

    [Fact]
    public void A_refresh_rewrites_only_what_changed_and_says_which_part_of_the_map_to_draw_again()
    {
        using var world = new World();
        var registry = world.GetSystem<RenderRegistry>();

        // Four posts stake out the map; the others stand inside it. The light looks straight down, so the
        // light's x and y are the world's x and z.
        foreach (var corner in (ReadOnlySpan<Vector3>)[new(-10, 1, -10), new(10, 1, -10), new(-10, 1, 10), new(10, 1, 10)])
        {
            Caster(Mesh.Cube, corner, new Vector3(1, 2, 1));
        }

        var mover = Caster(Mesh.Cube, new Vector3(-4, 0.5f, 0), Vector3.One);
        var neighbour = Caster(Mesh.Cube, new Vector3(-2.6f, 0.5f, 0), Vector3.One);
        var grower = Caster(Mesh.Cube, new Vector3(4, 0.5f, 4), new Vector3(0.1f, 0.1f, 0.1f));
        var leaver = Caster(Mesh.Cube, new Vector3(4, 0.5f, -4), Vector3.One);
        var ball = Caster(Mesh.Sphere, new Vector3(-6, 0.5f, -6), Vector3.One);
        var down = new Matrix4x4(1, 0, 0, 0, 0, 0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        var g = new ShadowCasterGeometry();
        Assert.True(g.Build(registry.renderers, down));
        Assert.Equal(ShadowCasterGeometry.Change.None, g.Refresh(registry.renderers));

        // What the light sees of a box is its top (two triangles).
        const int Top = 6;

        // Moved a unit: the part spans where it was and where it went; the neighbour it now overlaps is drawn
        // again with it, the far ones not.
        mover.transform.position = new Vector3(-3, 0.5f, 0);
        Assert.Equal(ShadowCasterGeometry.Change.Part, g.Refresh(registry.renderers));
        Assert.Equal(new Vector2(-4.5f, -0.5f), g.partMin);
        Assert.Equal(new Vector2(-2.5f, 0.5f), g.partMax);
        Assert.Equal(2 * Top, Drawn(g));
        SameAsBuilt(g, registry, down);

        // Grown, a new caster, one gone, one given another mesh, one turned inside out: each only its part.
        var cases = new (string What, Action Change, int Drawn)[]
        {
            ("grown", () => grower.transform.localScale = Vector3.One, Top),
            ("added", () => Caster(Mesh.Cylinder, new Vector3(0, 1f, 6), Vector3.One), 3 * FacingUp(Mesh.Cylinder)),
            ("gone", () => leaver.gameObject.SetActive(false), 0),
            ("new mesh", () => neighbour.mesh = Mesh.Plane, Mesh.Plane.triangles.Length + Top),
            ("mirrored", () => grower.transform.localScale = new Vector3(-1, 1, 1), Top),

            // Tipped over, it shows the light a side as well: more than its place in the list holds.
            ("tipped", () => grower.transform.SetPositionAndRotation(new Vector3(4, 1f, 4), Mathf.Euler(30, 0, 0)), 2 * Top),

            // A ball a fifth the size spans ten texels of the map: the coarsest sphere is enough.
            ("shrunk", () => ball.transform.localScale = new Vector3(0.2f), 3 * FacingUp(Mesh.Sphere.ForPixels(0f))),
        };
        foreach (var (what, change, drawn) in cases)
        {
            change();
            Assert.True(ShadowCasterGeometry.Change.Part == g.Refresh(registry.renderers), what);
            Assert.True(drawn == Drawn(g), $"{what}: {Drawn(g)} points drawn again, expected {drawn}");
            SameAsBuilt(g, registry, down);
        }

        // Two posts nudged at opposite corners: two parts, each drawn again with its post, and nothing of what
        // stands between them.
        var posts = new List<MeshRenderer>();
        foreach (var r in registry.renderers)
        {
            if (r.gameObject.name == "Cube" && MathF.Abs(r.transform.position.X) > 9f)
            {
                posts.Add(r);
            }
        }

        posts.Sort((a, b) => (a.transform.position.X + a.transform.position.Z).CompareTo(b.transform.position.X + b.transform.position.Z));
        posts[0].transform.position += new Vector3(0.5f, 0, 0);
        posts[^1].transform.position -= new Vector3(0.5f, 0, 0);
        Assert.Equal(ShadowCasterGeometry.Change.Part, g.Refresh(registry.renderers));
        Assert.Equal(2, g.partCount);
        Assert.Equal(2 * Top, Drawn(g));
        for (var k = 0; k < 2; k++)
        {
            Assert.Equal(Top, g.RangesOf(k)[1]);
        }

        SameAsBuilt(g, registry, down);

        // Beyond the map's bounds, or the ground below the lowest caster sinking, the map is drawn whole.
        mover.transform.position = new Vector3(-14, 0.5f, 0);
        Assert.Equal(ShadowCasterGeometry.Change.Whole, g.Refresh(registry.renderers));
        Assert.True(g.Build(registry.renderers, down));
        mover.transform.position = new Vector3(-4, -3f, 0);
        Assert.Equal(ShadowCasterGeometry.Change.Whole, g.Refresh(registry.renderers));
        Assert.True(g.Build(registry.renderers, down));

        // So it is when every caster went.
        foreach (var r in new List<MeshRenderer>(registry.renderers))
        {
            r.gameObject.SetActive(false);
        }

        Assert.Equal(ShadowCasterGeometry.Change.Whole, g.Refresh(registry.renderers));
    }

    [Fact]
    public void A_part_over_many_casters_apart_in_the_list_is_drawn_again_without_allocating()
    {
        using var world = new World();
        var registry = world.GetSystem<RenderRegistry>();

        // Two columns of boxes, listed across the light one row at a time, so those of one column lie apart in the
        // list; and a bar along the left column, over every box of it.
        for (var row = 0; row < 60; row++)
        {
            Caster(Mesh.Cube, new Vector3(-5, 0.5f, row - 30), new Vector3(0.5f, 1, 0.5f));
            Caster(Mesh.Cube, new Vector3(5, 0.5f, row - 30), new Vector3(0.5f, 1, 0.5f));
        }

        var bar = Caster(Mesh.Cube, new Vector3(-5, 1.5f, 0), new Vector3(1, 0.2f, 62));
        var down = new Matrix4x4(1, 0, 0, 0, 0, 0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        var g = new ShadowCasterGeometry();
        Assert.True(g.Build(registry.renderers, down));

        bar.transform.position += new Vector3(0.1f, 0, 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var change = g.Refresh(registry.renderers);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(ShadowCasterGeometry.Change.Part, change);
        Assert.True(g.rangeCount > 40, $"{g.rangeCount} runs: most of the left column's boxes lie apart");
        Assert.Equal(0, allocated);
        SameAsBuilt(g, registry, down);
    }

    private static int FacingUp(Mesh mesh)
    {
        var n = 0;
        for (var t = 0; t < mesh.triangles.Length; t += 3)
        {
            var a = mesh.vertices[mesh.triangles[t]];
            n += Vector3.Cross(mesh.vertices[mesh.triangles[t + 1]] - a, mesh.vertices[mesh.triangles[t + 2]] - a).Y > 0f ? 1 : 0;
        }

        return n;
    }

    private static int Drawn(ShadowCasterGeometry g)
    {
        var n = 0;
        foreach (var length in Lengths(g))
        {
            n += length;
        }

        return n;
    }

    private static List<int> Lengths(ShadowCasterGeometry g)
    {
        var lengths = new List<int>();
        for (var i = 1; i < g.ranges.Length; i += 2)
        {
            lengths.Add(g.ranges[i]);
        }

        return lengths;
    }

    // The triangles a refreshed list holds, blanked ones left out, are those a build from scratch gathers.
    private static void SameAsBuilt(ShadowCasterGeometry refreshed, RenderRegistry registry, Matrix4x4 lightView)
    {
        var fresh = new ShadowCasterGeometry();
        fresh.Build(registry.renderers, lightView);
        Assert.Equal(Triangles(fresh), Triangles(refreshed));
        Assert.Equal(fresh.casters, refreshed.casters);
    }

    private static List<string> Triangles(ShadowCasterGeometry g)
    {
        var list = new List<string>();
        for (var i = 0; i < g.count; i += 3)
        {
            if (g.points[i] == Vector3.Zero && g.points[i + 1] == Vector3.Zero && g.points[i + 2] == Vector3.Zero)
            {
                continue;
            }

            list.Add(FormattableString.Invariant($"{g.points[i]:F3} {g.points[i + 1]:F3} {g.points[i + 2]:F3}"));
        }

        list.Sort(StringComparer.Ordinal);
        return list;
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
