/*
 * Decides whether two world shapes overlap and by how much, and where a ray enters one. Collide
 * picks a routine by the two kinds: sphere pairs compare centre distance, sphere and box work from
 * the box's nearest point, and box pairs look for a separating axis, with a shorter path when both
 * are aligned. Each overlap result is a unit normal pointing from the second shape towards the
 * first, plus the depth along it. Touching without penetration counts as no overlap. Nothing is
 * kept between calls, and the out values mean something only when the result is true.
 */
namespace Engine.Physics;

/// <summary>Overlap, penetration and ray tests between the solver's primitives.</summary>
internal static class Narrow
{
    /// <summary>True when the shapes overlap; <paramref name="normal"/> x <paramref name="depth"/> moves <paramref name="a"/> out of <paramref name="b"/>.</summary>
    public static bool Collide(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        if (a.kind == ShapeKind.Sphere)
        {
            return b.kind == ShapeKind.Sphere
                ? SphereSphere(a.center, a.radius, b.center, b.radius, out normal, out depth)
                : SphereBox(a.center, a.radius, b, out normal, out depth);
        }

        if (b.kind == ShapeKind.Sphere)
        {
            // SphereBox pushes the sphere out of the box, but here the sphere is b, so the normal
            // is turned round to move a instead.
            var hit = SphereBox(b.center, b.radius, a, out normal, out depth);
            normal = -normal;
            return hit;
        }

        return BoxBox(a, b, out normal, out depth);
    }

    private static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out float depth)
    {
        var d = ca - cb;
        var sum = ra + rb;
        var dist2 = d.LengthSquared();
        // Compared squared, so pairs that miss cost no square root.
        if (dist2 >= sum * sum)
        {
            normal = default;
            depth = 0;
            return false;
        }

        var dist = MathF.Sqrt(dist2);
        // Concentric spheres have no direction between them; dividing by a distance near zero
        // would give a useless normal, so they part upwards.
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        depth = sum - dist;
        return true;
    }

    private static bool SphereBox(Vector3 c, float r, in WorldShape box, out Vector3 normal, out float depth)
    {
        var l = box.ToLocal(c);
        // The box point nearest the centre, in box space. With half extents 1, radius 0.5 and the
        // centre at (1.3, 0, 0), it is (1, 0, 0): the gap is 0.3, the normal axisX and the depth
        // 0.2.
        var q = Vector3.Clamp(l, -box.half, box.half);
        var diff = l - q;
        var dist2 = diff.LengthSquared();
        if (dist2 >= r * r)
        {
            normal = default;
            depth = 0;
            return false;
        }

        if (dist2 > 1e-12f)
        {
            var dist = MathF.Sqrt(dist2);
            normal = ((box.axisX * diff.X) + (box.axisY * diff.Y) + (box.axisZ * diff.Z)) / dist;
            depth = r - dist;
            return true;
        }

        // The centre is inside: leave through the nearest face.
        var gx = box.half.X - MathF.Abs(l.X);
        var gy = box.half.Y - MathF.Abs(l.Y);
        var gz = box.half.Z - MathF.Abs(l.Z);
        // Ties go to Y, then X. The depth adds the radius because the whole sphere must clear the
        // face: a centre 0.1 below the top with radius 0.5 moves 0.6.
        if (gy <= gx && gy <= gz)
        {
            normal = l.Y >= 0 ? box.axisY : -box.axisY;
            depth = r + gy;
        }
        else if (gx <= gz)
        {
            normal = l.X >= 0 ? box.axisX : -box.axisX;
            depth = r + gx;
        }
        else
        {
            normal = l.Z >= 0 ? box.axisZ : -box.axisZ;
            depth = r + gz;
        }

        return true;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        if (a.IsAligned && b.IsAligned)
        {
            return AlignedBoxes(a, b, out normal, out depth);
        }

        var t = a.center - b.center;
        normal = Vector3.UnitY;
        depth = float.MaxValue;
        // One axis without overlap proves the boxes apart and ends the test. A later face axis
        // must be strictly shallower to replace an earlier one, so ties keep a's axes.
        if (!Axis(a, b, t, a.axisX, false, ref normal, ref depth) || !Axis(a, b, t, a.axisY, false, ref normal, ref depth)
            || !Axis(a, b, t, a.axisZ, false, ref normal, ref depth) || !Axis(a, b, t, b.axisX, false, ref normal, ref depth)
            || !Axis(a, b, t, b.axisY, false, ref normal, ref depth) || !Axis(a, b, t, b.axisZ, false, ref normal, ref depth))
        {
            return false;
        }

        // Edge axes only matter for boxes turned about different axes: boxes sharing their up axis need none.
        if (Vector3.DistanceSquared(a.axisY, b.axisY) < 1e-8f)
        {
            // With a common Y axis, every edge cross product is that axis or a horizontal face
            // axis, all tested above.
            return true;
        }

        Span<Vector3> axesA = [a.axisX, a.axisY, a.axisZ];
        Span<Vector3> axesB = [b.axisX, b.axisY, b.axisZ];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(axesA[i], axesB[j]);
                var len2 = l.LengthSquared();
                // Nearly parallel edges give a cross product too short to normalise reliably.
                if (len2 < 1e-6f)
                {
                    continue;
                }

                if (!Axis(a, b, t, l / MathF.Sqrt(len2), true, ref normal, ref depth))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool AlignedBoxes(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        var t = a.center - b.center;
        // Overlap per world axis. Half extents of 0.5 with centres (0.3, 0.9, 0) apart give (0.7,
        // 0.1, 1), so a moves 0.1 along Y, the shallowest way out.
        var o = a.half + b.half - Vector3.Abs(t);
        if (o.X <= 0 || o.Y <= 0 || o.Z <= 0)
        {
            normal = default;
            depth = 0;
            return false;
        }

        if (o.Y <= o.X && o.Y <= o.Z)
        {
            normal = t.Y >= 0 ? Vector3.UnitY : -Vector3.UnitY;
            depth = o.Y;
        }
        else if (o.X <= o.Z)
        {
            normal = t.X >= 0 ? Vector3.UnitX : -Vector3.UnitX;
            depth = o.X;
        }
        else
        {
            normal = t.Z >= 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            depth = o.Z;
        }

        return true;
    }

    private static bool Axis(in WorldShape a, in WorldShape b, Vector3 t, Vector3 l, bool edge, ref Vector3 normal, ref float depth)
    {
        // Half the length of each box's shadow on l. l must be of unit length, or overlaps on
        // different axes could not be compared as depths.
        var ra = (a.half.X * MathF.Abs(Vector3.Dot(a.axisX, l))) + (a.half.Y * MathF.Abs(Vector3.Dot(a.axisY, l))) + (a.half.Z * MathF.Abs(Vector3.Dot(a.axisZ, l)));
        var rb = (b.half.X * MathF.Abs(Vector3.Dot(b.axisX, l))) + (b.half.Y * MathF.Abs(Vector3.Dot(b.axisY, l))) + (b.half.Z * MathF.Abs(Vector3.Dot(b.axisZ, l)));
        var dist = Vector3.Dot(t, l);
        var overlap = ra + rb - MathF.Abs(dist);
        if (overlap <= 0)
        {
            return false;
        }

        // Face axes win near-ties so resting contacts keep a steady normal.
        if (edge ? overlap < (depth * 0.95f) - 1e-4f : overlap < depth)
        {
            depth = overlap;
            normal = dist >= 0 ? l : -l;
        }

        return true;
    }

    /// <summary>Distance along a unit ray to the shape's surface; a ray starting inside hits nothing.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (s.kind == ShapeKind.Sphere)
        {
            var m = origin - s.center;
            var b = Vector3.Dot(m, dir);
            var c = m.LengthSquared() - (s.radius * s.radius);
            // Also rejects an origin exactly on the surface.
            if (c <= 0)
            {
                return false;
            }

            var disc = (b * b) - c;
            if (b > 0 || disc < 0)
            {
                return false;
            }

            // The nearer root of t² + 2bt + c = 0, which holds for a unit dir. From 5 away at
            // radius 1, b is -5 and c is 24, so the distance is 4.
            distance = -b - MathF.Sqrt(disc);
            if (distance > maxDistance)
            {
                return false;
            }

            normal = Vector3.Normalize(origin + (dir * distance) - s.center);
            return true;
        }

        var o = s.ToLocal(origin);
        // The ray is turned into box space without scaling, so distances along it remain world
        // distances.
        var d = new Vector3(Vector3.Dot(dir, s.axisX), Vector3.Dot(dir, s.axisY), Vector3.Dot(dir, s.axisZ));
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = 0;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var hi = s.half[i];
            // A ray parallel to this pair of faces never crosses them: it misses if outside,
            // otherwise the other axes decide. Skipping also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            // Travelling towards positive, the ray enters by the low face, whose normal is -1 on
            // this axis; the swap below handles the opposite direction.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }

            tExit = MathF.Min(tExit, t2);
        }

        // The ray is inside the box from the last entry to the first exit. An entry at or before
        // zero means it starts inside or on the box, or has passed it.
        if (tEnter > tExit || tEnter <= 0 || tEnter > maxDistance)
        {
            return false;
        }

        distance = tEnter;
        var axis = enterAxis == 0 ? s.axisX : enterAxis == 1 ? s.axisY : s.axisZ;
        normal = axis * enterSign;
        return true;
    }
}
