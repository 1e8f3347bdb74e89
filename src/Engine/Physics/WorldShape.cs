/*
 * Describes a collider by world-space values alone, so bounds and closest points need no
 * transform. The kind picks which fields count: radius for a sphere, axes and half extents for a
 * box. For a box, ClosestPoint goes through ToLocal, clamps there and maps back along the axes.
 */
namespace Engine.Physics;

/// <summary>A collider in world space: a sphere, or an oriented box (unit axes, half extents).</summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    public Vector3 axisX;
    public Vector3 axisY;
    public Vector3 axisZ;
    public Vector3 half;
    public float radius;

    public static WorldShape Sphere(Vector3 center, float radius)
        => new() { kind = ShapeKind.Sphere, center = center, radius = radius, half = new Vector3(radius), axisX = Vector3.UnitX, axisY = Vector3.UnitY, axisZ = Vector3.UnitZ };

    public static WorldShape AlignedBox(Vector3 center, Vector3 half)
        => new() { kind = ShapeKind.Box, center = center, half = half, axisX = Vector3.UnitX, axisY = Vector3.UnitY, axisZ = Vector3.UnitZ };

    /// <summary>Half extents of the world-aligned box around the shape.</summary>
    public readonly Vector3 AabbHalf => kind == ShapeKind.Sphere
        ? new Vector3(radius)
        : (Vector3.Abs(axisX) * half.X) + (Vector3.Abs(axisY) * half.Y) + (Vector3.Abs(axisZ) * half.Z);

    /// <summary>True for a box along the world axes.</summary>
    public readonly bool IsAligned => axisX == Vector3.UnitX && axisY == Vector3.UnitY && axisZ == Vector3.UnitZ;

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - center;
        // Dot products give box coordinates only while the axes are unit length and perpendicular.
        return new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
    }

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (kind == ShapeKind.Sphere)
        {
            var d = p - center;
            var len = d.Length();
            // A point at the centre returns here, so the division never sees a zero length unless
            // radius is negative.
            return len <= radius ? p : center + (d * (radius / len));
        }

        // With half (1, 2, 3), local (4, 1, -5) clamps to (1, 1, -3); a point inside keeps its
        // coordinates.
        var l = Vector3.Clamp(ToLocal(p), -half, half);
        return center + (axisX * l.X) + (axisY * l.Y) + (axisZ * l.Z);
    }
}
