namespace Engine.Physics;

/// <summary>A sphere collider; under a non-uniform scale it is solved as its bounding box.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    /// <summary>Radius in local space.</summary>
    public float radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            ShapeSettingsChanged();
        }
    }

    internal override void GetLocalShape(out bool sphere, out Vector3 half)
    {
        sphere = true;
        half = new Vector3(_radius);
    }
}
