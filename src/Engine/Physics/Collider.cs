namespace Engine.Physics;

/// <summary>
/// The base of box, sphere and capsule colliders. Without a body, or with a kinematic one, a collider is static
/// geometry; on a body that is not kinematic it moves with the body. A trigger reports overlaps and never pushes.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private int _excludeLayers;

    [SerializeField] private bool _isObstacle;

    /// <summary>Share of the approach speed kept after an impact (0 to 1); the pair uses the average.</summary>
    public float bounciness = 0.2f;

    /// <summary>Coulomb friction coefficient; the pair uses the average.</summary>
    public float friction = 0.4f;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                _system?.KindChanged(this);
            }
        }
    }

    /// <summary>
    /// Layers this collider never meets, as bits, on top of the layer matrix: no contacts and no trigger calls
    /// with colliders on them (a pickup zone that only a character can set off skips everything else cheaply).
    /// </summary>
    public int excludeLayers
    {
        get => _excludeLayers;
        set
        {
            if (_excludeLayers != value)
            {
                _excludeLayers = value;
                _system?.KindChanged(this);
            }
        }
    }

    [SerializeField] private Vector3 _center;

    internal PhysicsSystem? _system;
    internal int _slot = -1;
    internal Rigidbody? _body;
    internal WorldShape _shape;
    internal Vector3 _min;
    internal Vector3 _max;
    internal Vector3 _offset;
    internal Vector3 _dynHalf;
    internal bool _shapeDirty = true;

    // Rises at every recomputed shape; the step compares it with the one it last saw, to wake what rests on it.
    internal int _shapeSerial;
    internal int _stepSerial = -1;
    internal Vector3 _stepMin;
    internal Vector3 _stepMax;
    private int _poseVersion = -1;

    // Queued for the step (a pose or shape change since it last looked); see PhysicsSystem.Changed.
    internal bool _inShapeQueue;
    internal bool _inTriggerQueue;
    internal bool _inStaleQueue;
    internal int _triggerStamp;

    /// <summary>Marks static geometry that navigation keeps agents away from; changing it on a live collider raises <see cref="PhysicsSystem.obstacleVersion"/>.</summary>
    public bool isObstacle
    {
        get => _isObstacle;
        set
        {
            if (_isObstacle == value)
            {
                return;
            }

            _isObstacle = value;
            _system?.ObstacleFlagChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeSettingsChanged();
        }
    }

    /// <summary>The body this collider moves with, if any (on this object or an ancestor).</summary>
    public Rigidbody? attachedRigidbody => _system is not null && !_system.AttachmentsDirty ? _body : GetComponentInParent<Rigidbody>(true);

    /// <summary>The world-aligned box around the collider as the physics step sees it.</summary>
    public Bounds bounds
    {
        get
        {
            RefreshShape();
            return new Bounds((_min + _max) * 0.5f, _max - _min);
        }
    }

    /// <summary>The point of the collider nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        RefreshShape();
        return _shape.ClosestPoint(position);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        RefreshShape();
        hit = default;
        var dir = Vector3.Normalize(ray.direction);
        if (!Narrow.Ray(_shape, ray.origin, dir, maxDistance, out var distance, out var normal))
        {
            return false;
        }

        hit = new RaycastHit { point = ray.origin + (dir * distance), normal = normal, distance = distance, collider = this };
        return true;
    }

    /// <summary>The shape in local space: a sphere of radius <c>half.X</c>, or a box of half extents.</summary>
    internal abstract void GetLocalShape(out bool sphere, out Vector3 half);

    /// <summary>Registers with the world's physics.</summary>
    protected override void OnEnable() => gameObject.world.GetSystem<PhysicsSystem>().Add(this);

    /// <summary>Leaves the world's physics; contacts end without exit callbacks.</summary>
    protected override void OnDisable() => _system?.Remove(this);

    /// <summary>Called by the transform when its world pose may have changed.</summary>
    internal void PoseChanged() => _system?.Changed(this);

    /// <summary>Marks the shape for recomputing after a change of its size, radius or centre.</summary>
    internal void ShapeSettingsChanged()
    {
        _shapeDirty = true;
        _system?.Changed(this);
    }

    /// <summary>Recomputes the world shape when the transform or the shape's settings changed.</summary>
    internal void RefreshShape()
    {
        var t = transform;
        if (!_shapeDirty && t.version == _poseVersion)
        {
            return;
        }

        _shapeDirty = false;
        _poseVersion = t.version;
        _shapeSerial++;
        GetLocalShape(out var sphere, out var h);
        var m = t.localToWorldMatrix;
        var rot = t.rotation;
        var s = Vector3.Abs(t.lossyScale);
        var c = Vector3.Transform(_center, m);
        if (sphere)
        {
            var hi = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            var lo = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
            if (hi - lo <= 1e-3f * hi)
            {
                _shape = WorldShape.Sphere(c, h.X * hi);
                _min = c - new Vector3(_shape.radius);
                _max = c + new Vector3(_shape.radius);
                return;
            }

            // A squashed sphere is solved as its box.
            h = new Vector3(h.X);
        }

        _shape = new WorldShape
        {
            kind = ShapeKind.Box,
            center = c,
            half = h * s,
            axisX = Vector3.Transform(Vector3.UnitX, rot),
            axisY = Vector3.Transform(Vector3.UnitY, rot),
            axisZ = Vector3.Transform(Vector3.UnitZ, rot),
        };
        var ext = _shape.AabbHalf;
        _min = c - ext;
        _max = c + ext;
    }
}
