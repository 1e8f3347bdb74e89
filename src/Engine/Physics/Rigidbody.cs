namespace Engine.Physics;

/// <summary>
/// A body moved by the physics step. Not kinematic: gravity, drag and contacts move it, and a transform moved
/// directly is swept to its new place and pushed out of static colliders. Kinematic: it stays where its
/// transform puts it and its colliders act as static geometry.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private bool _isKinematic;

    /// <summary>Gravity pulls the body while this is true.</summary>
    public bool useGravity = true;

    [SerializeField] internal Vector3 _velocity;
    [SerializeField] internal Vector3 _angularVelocity;

    /// <summary>Linear velocity in world units per second; set on a sleeping body, it wakes the body at the next step.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            if (_sleeping)
            {
                QueueSleepCheck();
            }
        }
    }

    /// <summary>Angular velocity in radians per second (world axes); set on a sleeping body, it wakes the body at the next step.</summary>
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_sleeping)
            {
                QueueSleepCheck();
            }
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float drag;

    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;

    /// <summary>When true the physics step never turns the body.</summary>
    public bool freezeRotation;

    internal PhysicsSystem? _system;
    internal int _slot = -1;
    internal readonly List<Collider> _colliders = new(2);
    internal Vector3 _lastPos;
    internal Vector3 _pos;
    internal Vector3 _external;
    internal bool _tracked;
    internal bool _simulated;
    internal bool _driven;
    internal bool _supported;
    internal float _maxSubstepMove;
    internal bool _sleeping;
    internal int _stillSteps;
    internal int _sleepVersion;
    internal int _awakeSlot = -1;
    internal bool _sleepCheckQueued;

    // A sleeping body is not walked by the step: whatever may wake it (a velocity set, its transform moved) asks
    // the next step to look at it.
    internal void QueueSleepCheck()
    {
        if (!_sleepCheckQueued && _system is not null)
        {
            _sleepCheckQueued = true;
            _system.QueueSleepCheck(this);
        }
    }

    /// <summary>Mass in kilograms, above zero.</summary>
    public float mass
    {
        get => _mass;
        set => _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is above zero.");
    }

    /// <summary>Kinematic bodies are not moved by the physics step, and the step does not walk them at all.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                _system?.KinematicChanged(this);
            }
        }
    }

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 position => transform.position;

    /// <summary>Changes the velocity by a force, impulse, velocity change or acceleration; ignored while kinematic.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }

        velocity += mode switch
        {
            ForceMode.Force => force * (Time.fixedDeltaTime / _mass),
            ForceMode.Acceleration => force * Time.fixedDeltaTime,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
    }

    /// <summary>Registers with the world's physics.</summary>
    protected override void OnEnable()
    {
        _tracked = false;
        gameObject.world.GetSystem<PhysicsSystem>().Add(this);
    }

    /// <summary>Leaves the world's physics.</summary>
    protected override void OnDisable() => _system?.Remove(this);
}
