namespace Engine.Physics;

/// <summary>A capsule collider along a local axis; the solver treats it as its bounding box (rounded ends ignored).</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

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

    /// <summary>Full height including the rounded ends, in local space.</summary>
    public float height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            ShapeSettingsChanged();
        }
    }

    /// <summary>The axis the capsule runs along: 0 x, 1 y, 2 z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule runs along axis 0, 1 or 2.");
            ShapeSettingsChanged();
        }
    }

    internal override void GetLocalShape(out bool sphere, out Vector3 half)
    {
        sphere = false;
        var along = MathF.Max(_height * 0.5f, _radius);
        half = _direction switch
        {
            0 => new Vector3(along, _radius, _radius),
            2 => new Vector3(_radius, _radius, along),
            _ => new Vector3(_radius, along, _radius),
        };
    }
}
