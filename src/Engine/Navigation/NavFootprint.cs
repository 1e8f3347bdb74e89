namespace Engine.Navigation;

/// <summary>The ground rectangle an obstacle covers: a centre, two unit axes and half extents, in world x/z.</summary>
public readonly record struct NavFootprint(Vector2 center, Vector2 axisX, Vector2 axisZ, float halfX, float halfZ)
{
    /// <summary>True when a ground point lies within the rectangle grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector2 point, float margin)
    {
        var d = point - center;
        return MathF.Abs(Vector2.Dot(d, axisX)) <= halfX + margin && MathF.Abs(Vector2.Dot(d, axisZ)) <= halfZ + margin;
    }

    /// <summary>Half the size of the axis-aligned box around the rectangle.</summary>
    public Vector2 BoundsExtents => new(
        (MathF.Abs(axisX.X) * halfX) + (MathF.Abs(axisZ.X) * halfZ),
        (MathF.Abs(axisX.Y) * halfX) + (MathF.Abs(axisZ.Y) * halfZ));
}
