namespace Engine.Rendering;

/// <summary>
/// Indexed triangle geometry. A front face's vertices run clockwise seen from the front, so that
/// cross(b - a, c - a) points out of the surface. The generated primitives are low-poly on purpose:
/// the software renderer pays for vertices and draw calls, not pixels.
/// </summary>
public sealed class Mesh
{
    private static Mesh? s_cube, s_sphere, s_cylinder, s_capsule, s_plane, s_cone, s_quad;

    private Vector3[] _vertices;
    private Vector3[] _normals;
    private Vector2[] _uv;
    private int[] _triangles;

    /// <summary>Builds a mesh from arrays; missing normals are computed from the faces and missing uvs are zero.</summary>
    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        this.name = name;
        SetData(vertices, triangles, normals, uv);
    }

    /// <summary>A name for logs.</summary>
    public string name { get; set; }

    /// <summary>Vertex positions (at most 65,535).</summary>
    public Vector3[] vertices => _vertices;

    /// <summary>One normal per vertex.</summary>
    public Vector3[] normals => _normals;

    /// <summary>One texture coordinate per vertex.</summary>
    public Vector2[] uv => _uv;

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles => _triangles;

    /// <summary>Rises whenever the geometry changes, so the backend uploads it again.</summary>
    public int version { get; private set; }

    /// <summary>Smallest corner of the local bounding box.</summary>
    public Vector3 boundsMin { get; private set; }

    /// <summary>Largest corner of the local bounding box.</summary>
    public Vector3 boundsMax { get; private set; }

    /// <summary>Replaces the geometry.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_vertices), nameof(_triangles), nameof(_normals), nameof(_uv))]
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        _vertices = vertices;
        _triangles = triangles;
        _normals = normals ?? Array.Empty<Vector3>();
        _uv = uv ?? Array.Empty<Vector2>();
        Validate();
        Refresh();
    }

    /// <summary>A unit cube centred on the origin (24 vertices, flat faces).</summary>
    public static Mesh Cube => s_cube ??= MeshBuilder.Cube();

    /// <summary>A sphere of diameter 1 (a low-poly UV sphere), with coarser versions for small sizes on screen.</summary>
    public static Mesh Sphere => s_sphere ??= WithDetails(MeshBuilder.Sphere(12, 8), MeshBuilder.Sphere(8, 6), MeshBuilder.Sphere(5, 4));

    /// <summary>
    /// A UV sphere of diameter 1 with <paramref name="segments"/> around and <paramref name="rings"/> from pole to
    /// pole, for shapes whose levels of detail differ from <see cref="Sphere"/>'s.
    /// </summary>
    public static Mesh CreateSphere(int segments, int rings)
    {
        if (segments is < 3 or > 64 || rings is < 2 or > 32)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), $"A sphere of {segments} segments and {rings} rings is not possible (3-64 and 2-32).");
        }

        return MeshBuilder.Sphere(segments, rings);
    }

    /// <summary>
    /// A copy in which vertices at the same place with the same normal are one (the seam and the poles of a sphere),
    /// for an untextured shape: the software renderer shades every vertex, and the copies differed only in their
    /// texture coordinates. Triangles and levels of detail are not carried over.
    /// </summary>
    public Mesh Welded()
    {
        const float Grid = 1e4f;
        static (int, int, int, int, int, int) Key(Vector3 p, Vector3 n) => (
            (int)MathF.Round(p.X * Grid), (int)MathF.Round(p.Y * Grid), (int)MathF.Round(p.Z * Grid),
            (int)MathF.Round(n.X * Grid), (int)MathF.Round(n.Y * Grid), (int)MathF.Round(n.Z * Grid));

        var first = new Dictionary<(int, int, int, int, int, int), int>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var map = new int[_vertices.Length];
        for (var i = 0; i < _vertices.Length; i++)
        {
            var key = Key(_vertices[i], _normals[i]);
            if (!first.TryGetValue(key, out var at))
            {
                at = vertices.Count;
                first.Add(key, at);
                vertices.Add(_vertices[i]);
                normals.Add(_normals[i]);
                uv.Add(_uv[i]);
            }

            map[i] = at;
        }

        var triangles = new List<int>(_triangles.Length);
        for (var i = 0; i < _triangles.Length; i += 3)
        {
            int a = map[_triangles[i]], b = map[_triangles[i + 1]], c = map[_triangles[i + 2]];
            if (a != b && b != c && a != c)
            {
                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
            }
        }

        return new Mesh(name, vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uv.ToArray());
    }

    /// <summary>A cylinder of diameter 1 and height 2 centred on the origin, axis y, with coarser versions for small sizes on screen.</summary>
    public static Mesh Cylinder => s_cylinder ??= WithDetails(MeshBuilder.Cylinder(14), MeshBuilder.Cylinder(8), MeshBuilder.Cylinder(5));

    /// <summary>A capsule of diameter 1 and height 2 centred on the origin, axis y, with a coarser version for small sizes on screen.</summary>
    public static Mesh Capsule => s_capsule ??= WithDetails(MeshBuilder.Capsule(12, 4), MeshBuilder.Capsule(8, 3), null);

    /// <summary>A 10 x 10 plane on x-z facing +y (two triangles; uv 0..1).</summary>
    public static Mesh Plane => s_plane ??= MeshBuilder.Plane(10f);

    /// <summary>A cone of base diameter 1 and height 1, base at y = 0, tip at y = 1.</summary>
    public static Mesh Cone => s_cone ??= WithDetails(MeshBuilder.Cone(14), MeshBuilder.Cone(8), null);

    /// <summary>
    /// A cylinder of diameter 1 and height 2 centred on the origin, axis y, with <paramref name="segments"/> around,
    /// for shapes whose levels of detail differ from <see cref="Cylinder"/>'s.
    /// </summary>
    public static Mesh CreateCylinder(int segments)
    {
        if (segments is < 3 or > 64)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), $"A cylinder of {segments} segments is not possible (3-64).");
        }

        return MeshBuilder.Cylinder(segments);
    }

    /// <summary>
    /// A coarser mesh of the same shape, drawn instead of this one while the object spans fewer than
    /// <see cref="lowDetailBelow"/> pixels on screen; it may have a coarser one of its own.
    /// </summary>
    public Mesh? lowDetail { get; set; }

    /// <summary>Size on screen, in pixels across, below which <see cref="lowDetail"/> is drawn.</summary>
    public float lowDetailBelow { get; set; }

    /// <summary>Whether copies of this mesh may be drawn as cards (set on the finest level; its coarser ones are not asked).</summary>
    public CardKind card { get; set; }

    /// <summary>
    /// Draws <paramref name="coarser"/> instead of this mesh for objects under <paramref name="pixels"/> across on
    /// screen, and returns this mesh, so a chain of levels reads from the finest down.
    /// </summary>
    public Mesh CoarserBelow(float pixels, Mesh coarser)
    {
        lowDetail = coarser;
        lowDetailBelow = pixels;
        return this;
    }

    /// <summary>The mesh to draw for an object that spans <paramref name="pixels"/> on screen.</summary>
    public Mesh ForPixels(float pixels)
    {
        var mesh = this;
        while (mesh.lowDetail is { } coarser && pixels < mesh.lowDetailBelow)
        {
            mesh = coarser;
        }

        return mesh;
    }

    // The software renderer pays per triangle: round shapes drop segments as they shrink on screen, while each
    // facet stays no wider than about 8 pixels, as wide as the full mesh's facets at an item's usual size.
    private static Mesh WithDetails(Mesh full, Mesh medium, Mesh? small)
        => full.CoarserBelow(20f, small is null ? medium : medium.CoarserBelow(12f, small));

    /// <summary>A 1 x 1 quad in the x-y plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad => s_quad ??= MeshBuilder.Quad();

    private void Validate()
    {
        if (_vertices.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"Mesh '{name}' has {_vertices.Length} vertices; at most {ushort.MaxValue} fit.");
        }

        if (_triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}' has {_triangles.Length} indices, not a multiple of 3.");
        }

        foreach (var i in _triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"Mesh '{name}' indexes vertex {i} of {_vertices.Length}.");
            }
        }

        if (_normals.Length != 0 && _normals.Length != _vertices.Length)
        {
            throw new ArgumentException($"Mesh '{name}' has {_normals.Length} normals for {_vertices.Length} vertices.");
        }

        if (_uv.Length != 0 && _uv.Length != _vertices.Length)
        {
            throw new ArgumentException($"Mesh '{name}' has {_uv.Length} uvs for {_vertices.Length} vertices.");
        }
    }

    private void Refresh()
    {
        if (_normals.Length == 0 && _vertices.Length > 0)
        {
            _normals = MeshBuilder.FaceNormals(_vertices, _triangles);
        }

        if (_uv.Length == 0)
        {
            _uv = new Vector2[_vertices.Length];
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        boundsMin = _vertices.Length == 0 ? Vector3.Zero : min;
        boundsMax = _vertices.Length == 0 ? Vector3.Zero : max;
        version++;
    }
}
