namespace Engine.Navigation;

/// <summary>
/// A static box that agents walk around. While live it is cut out of the walkable grid; showing or hiding it
/// rebuilds the grid, and so does moving it.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    /// <summary>The box's size in local units (y is ignored: the obstacle blocks at every height).</summary>
    public Vector3 size = Vector3.One;

    /// <summary>The box's centre in local units.</summary>
    public Vector3 center;

    /// <summary>The ground rectangle the box covers now.</summary>
    public NavFootprint GetFootprint()
    {
        var t = transform;
        var c = t.TransformPoint(center);
        var scale = t.lossyScale;
        var right = t.right;
        var forward = t.forward;
        var ax = Flat(right, Vector2.UnitX);
        var az = Flat(forward, new Vector2(-ax.Y, ax.X));

        var hx = MathF.Abs(size.X * scale.X) * 0.5f;
        var hz = MathF.Abs(size.Z * scale.Z) * 0.5f;
        return new NavFootprint(new Vector2(c.X, c.Z), ax, az, hx, hz);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => gameObject.world.GetSystem<NavigationSystem>().AddObstacle(this);

    /// <inheritdoc/>
    protected override void OnDisable() => gameObject.world.GetSystem<NavigationSystem>().RemoveObstacle(this);

    private static Vector2 Flat(Vector3 v, Vector2 fallback)
    {
        var f = new Vector2(v.X, v.Z);
        var len = f.Length();
        return len > 1e-5f ? f / len : fallback;
    }
}
