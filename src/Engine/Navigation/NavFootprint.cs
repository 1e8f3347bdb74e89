using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// The ground area an obstacle covers, in world x/z: a rectangle (centre, two unit axes, half extents) whose
/// outline is rounded by <paramref name="radius"/> (a circle when both half extents are zero).
/// </summary>
public readonly record struct NavFootprint(Vector2 center, Vector2 axisX, Vector2 axisZ, float halfX, float halfZ, float radius = 0f)
{
    // Below this a collider is the floor itself; an axis this close to vertical counts as upright.
    private const float FloorTop = 0.05f;
    private const float Upright = 0.98f;

    /// <summary>True when a ground point lies within the footprint grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector2 point, float margin)
    {
        var d = point - center;
        var lx = MathF.Abs(Vector2.Dot(d, axisX)) - halfX;
        var lz = MathF.Abs(Vector2.Dot(d, axisZ)) - halfZ;
        if (!(radius > 0f))
        {
            return lx <= margin && lz <= margin;
        }

        var qx = MathF.Max(lx, 0f);
        var qz = MathF.Max(lz, 0f);
        var r = radius + margin;
        return (qx * qx) + (qz * qz) <= r * r;
    }

    /// <summary>Half the size of the axis-aligned box around the footprint.</summary>
    public Vector2 BoundsExtents => new(
        (MathF.Abs(axisX.X) * halfX) + (MathF.Abs(axisZ.X) * halfZ) + radius,
        (MathF.Abs(axisX.Y) * halfX) + (MathF.Abs(axisZ.Y) * halfZ) + radius);

    /// <summary>
    /// The footprint of a live solid obstacle collider that stands still (no moving body) and reaches between the
    /// floor top and <paramref name="agentHeight"/>; false for any other collider. Upright boxes keep their
    /// orientation, spheres are circles, upright or lying capsules are rounded; anything tilted takes its bounds.
    /// </summary>
    internal static bool TryFromCollider(Collider collider, float agentHeight, out NavFootprint footprint)
    {
        footprint = default;
        if (!collider.isObstacle || collider.isTrigger || !collider.isActiveAndEnabled)
        {
            return false;
        }

        var body = collider.attachedRigidbody;
        if (body is not null && !body.isKinematic && body.isActiveAndEnabled)
        {
            return false;
        }

        collider.RefreshShape();
        if (collider._max.Y <= FloorTop || collider._min.Y >= agentHeight)
        {
            return false;
        }

        var s = collider._shape;
        var centre = new Vector2(s.center.X, s.center.Z);
        if (s.kind == ShapeKind.Sphere)
        {
            footprint = new NavFootprint(centre, Vector2.UnitX, Vector2.UnitY, 0f, 0f, s.radius);
            return true;
        }

        Vector3 a, b, up;
        float ha, hb, hu;
        if (MathF.Abs(s.axisY.Y) >= Upright)
        {
            (a, ha, b, hb, up, hu) = (s.axisX, s.half.X, s.axisZ, s.half.Z, s.axisY, s.half.Y);
        }
        else if (MathF.Abs(s.axisZ.Y) >= Upright)
        {
            (a, ha, b, hb, up, hu) = (s.axisX, s.half.X, s.axisY, s.half.Y, s.axisZ, s.half.Z);
        }
        else if (MathF.Abs(s.axisX.Y) >= Upright)
        {
            (a, ha, b, hb, up, hu) = (s.axisY, s.half.Y, s.axisZ, s.half.Z, s.axisX, s.half.X);
        }
        else
        {
            var ext = s.AabbHalf;
            footprint = new NavFootprint(centre, Vector2.UnitX, Vector2.UnitY, ext.X, ext.Z);
            return true;
        }

        var ax = Flat(a, Vector2.UnitX);
        var az = Flat(b, new Vector2(-ax.Y, ax.X));

        // A slight tilt leans the top out over the floor: widen by the upright axis's shadow.
        var lean = new Vector2(up.X, up.Z) * hu;
        ha += MathF.Abs(Vector2.Dot(lean, ax));
        hb += MathF.Abs(Vector2.Dot(lean, az));
        var round = collider is CapsuleCollider ? MathF.Min(ha, hb) : 0f;
        footprint = new NavFootprint(centre, ax, az, ha - round, hb - round, round);
        return true;
    }

    private static Vector2 Flat(Vector3 v, Vector2 fallback)
    {
        var f = new Vector2(v.X, v.Z);
        var len = f.Length();
        return len > 1e-5f ? f / len : fallback;
    }
}
