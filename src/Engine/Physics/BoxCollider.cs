namespace Engine.Physics;

/// <summary>A box collider: an oriented box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    /// <summary>Full size in local space.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeSettingsChanged();
        }
    }

    internal override void GetLocalShape(out bool sphere, out Vector3 half)
    {
        sphere = false;
        half = _size * 0.5f;
    }
}
