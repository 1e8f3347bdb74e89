namespace Engine.Rendering;

/// <summary>
/// The static shadow casters of a world gathered into one list of world-space triangles, so the shadow map is
/// drawn with a single call and back faces culled. A closed mesh gives only its front faces (what the light
/// sees first); an open one (a plane) gives both sides, so it shadows whichever way it faces; a mirrored caster's
/// triangles are turned back to face out. Also the casters' box in the light's frame, for the map's bounds, its
/// depth reaching as far as the ground they shadow.
/// </summary>
public sealed class ShadowCasterGeometry
{
    private readonly Dictionary<Mesh, (int Version, bool Closed)> _closed = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Mesh>);
    private Vector3[] _points = new Vector3[4096];

    /// <summary>Three points per triangle, front faces clockwise seen from the front; the first <see cref="count"/> are used.</summary>
    public Vector3[] points => _points;

    /// <summary>Points in use (three per triangle).</summary>
    public int count { get; private set; }

    /// <summary>Casters gathered by the last build.</summary>
    public int casters { get; private set; }

    /// <summary>Smallest corner of the casters' boxes in the light's frame.</summary>
    public Vector3 lightMin { get; private set; }

    /// <summary>Largest corner of the casters' boxes in the light's frame; its depth reaches the ground they shadow.</summary>
    public Vector3 lightMax { get; private set; }

    /// <summary>Whether a renderer belongs in the static shadow map.</summary>
    public static bool Casts(MeshRenderer r) => r.isStaticShadow && r.castShadows && r.mesh is not null;

    /// <summary>Gathers every caster among <paramref name="renderers"/>; false when there is none.</summary>
    public bool Build(IReadOnlyList<MeshRenderer> renderers, in Matrix4x4 lightView)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var bounds = new Bounds(min, max, float.MinValue, float.MaxValue);
        count = 0;
        casters = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (Casts(r))
            {
                Append(r.mesh!, r.transform.localToWorldMatrix, lightView, ref bounds);
                casters++;
            }
        }

        // The map's depth must reach the ground the shadows fall on (the floor casts nothing, so it is no caster):
        // the farthest point where a ray of light past a caster meets the level just below the lowest caster.
        var down = -lightView.M23;
        if (casters > 0 && down > 0.05f)
        {
            bounds.Max.Z = MathF.Max(bounds.Max.Z, bounds.GroundReach - ((bounds.LowestY - GroundBelow) / down));
        }

        lightMin = bounds.Min;
        lightMax = bounds.Max;
        return casters > 0;
    }

    // How far below the lowest caster the ground that takes shadows may lie.
    private const float GroundBelow = 0.5f;

    private struct Bounds(Vector3 min, Vector3 max, float groundReach, float lowestY)
    {
        public Vector3 Min = min;
        public Vector3 Max = max;

        // The largest light depth plus world height over light's downward slope of any corner, and the lowest corner.
        public float GroundReach = groundReach;
        public float LowestY = lowestY;
    }

    private void Append(Mesh mesh, in Matrix4x4 world, in Matrix4x4 lightView, ref Bounds bounds)
    {
        var toLight = world * lightView;
        var down = MathF.Max(-lightView.M23, 0.05f);
        var bmin = mesh.boundsMin;
        var bmax = mesh.boundsMax;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? bmin.X : bmax.X, (k & 2) == 0 ? bmin.Y : bmax.Y, (k & 4) == 0 ? bmin.Z : bmax.Z);
            var p = Vector3.Transform(corner, toLight);
            var y = Vector3.Transform(corner, world).Y;
            bounds.Min = Vector3.Min(bounds.Min, p);
            bounds.Max = Vector3.Max(bounds.Max, p);
            bounds.GroundReach = MathF.Max(bounds.GroundReach, p.Z + (y / down));
            bounds.LowestY = MathF.Min(bounds.LowestY, y);
        }

        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var closed = IsClosed(mesh);
        var need = count + (closed ? triangles.Length : triangles.Length * 2);
        if (need > _points.Length)
        {
            Array.Resize(ref _points, Math.Max(need, _points.Length * 2));
        }

        // A mirroring transform turns clockwise into anticlockwise: swap two corners to keep fronts in front.
        var mirrored = world.GetDeterminant() < 0f;
        var b = mirrored ? 2 : 1;
        var c = mirrored ? 1 : 2;
        var points = _points;
        var n = count;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var pa = Vector3.Transform(vertices[triangles[t]], world);
            var pb = Vector3.Transform(vertices[triangles[t + b]], world);
            var pc = Vector3.Transform(vertices[triangles[t + c]], world);
            points[n] = pa;
            points[n + 1] = pb;
            points[n + 2] = pc;
            n += 3;
            if (!closed)
            {
                points[n] = pa;
                points[n + 1] = pc;
                points[n + 2] = pb;
                n += 3;
            }
        }

        count = n;
    }

    private bool IsClosed(Mesh mesh)
    {
        if (_closed.TryGetValue(mesh, out var e) && e.Version == mesh.version)
        {
            return e.Closed;
        }

        var closed = MeshClosure.IsClosed(mesh);
        _closed[mesh] = (mesh.version, closed);
        return closed;
    }
}
