namespace Engine.Navigation;

/// <summary>
/// Walks its transform over the walkable ground towards a destination along a smoothed grid path, speeding up
/// and slowing down with <see cref="acceleration"/> and turning towards its motion. The height is kept.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>A destination closer than this to the one the path was planned for keeps the path.</summary>
    public const float RepathDistance = 0.1f;

    /// <summary>Maximum speed in metres per second.</summary>
    public float speed = 3.5f;

    /// <summary>How fast the speed changes, in metres per second squared.</summary>
    public float acceleration = 8f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float angularSpeed = 720f;

    /// <summary>The agent stops this far (along the path) from its destination.</summary>
    public float stoppingDistance;

    /// <summary>When true the agent turns its transform towards its motion.</summary>
    public bool updateRotation = true;

    [SerializeField] private Vector3 _destination;
    [SerializeField] private bool _hasDestination;
    [SerializeField] private bool _isStopped;

    private readonly List<Vector3> _corners = new(16);
    private NavigationSystem? _system;
    private Vector3 _plannedFor;
    private int _plannedVersion = -1;
    private bool _planned;
    private int _next;
    private float _speed;
    private Vector3 _velocity;
    private Vector3 _lastPosition;

    /// <summary>Where the agent walks to. Setting it re-plans only when it moved noticeably or the ground changed.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>While true the agent stands still and keeps its path.</summary>
    public bool isStopped
    {
        get => _isStopped;
        set
        {
            if (_isStopped != value)
            {
                updatesEachFrame = true;
            }

            _isStopped = value;
            if (value)
            {
                _speed = 0f;
                _velocity = Vector3.Zero;
            }
        }
    }

    /// <summary>True while the agent has a path to follow.</summary>
    public bool hasPath => _planned && _hasDestination;

    /// <summary>The distance left along the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath)
            {
                return 0f;
            }

            var d = 0f;
            var p = Flat(transform.position);
            for (var i = _next; i < _corners.Count; i++)
            {
                var c = Flat(_corners[i]);
                d += Vector2.Distance(p, c);
                p = c;
            }

            return d;
        }
    }

    /// <summary>The motion of the last frame in metres per second.</summary>
    public Vector3 velocity => _velocity;

    /// <summary>The corners still ahead, the last one the end of the path.</summary>
    public IReadOnlyList<Vector3> corners => _corners;

    /// <summary>The remaining corners from <see cref="corners"/>, starting with the one the agent walks to now.</summary>
    public int nextCornerIndex => _next;

    /// <summary>Sets the destination; false when no walkable ground exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        updatesEachFrame = true;
        if (_system is null)
        {
            // Not live yet: the path is planned when the agent goes live.
            return true;
        }

        if (_planned && _plannedVersion == _system.gridVersion && Vector3.DistanceSquared(target, _plannedFor) <= RepathDistance * RepathDistance)
        {
            return true;
        }

        return Plan();
    }

    /// <summary>Forgets the destination and stops.</summary>
    public void ResetPath()
    {
        updatesEachFrame = true;
        _hasDestination = false;
        _planned = false;
        _corners.Clear();
        _speed = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to a point at once, keeping its destination.</summary>
    public void Warp(Vector3 position)
    {
        updatesEachFrame = true;
        transform.position = position;
        _lastPosition = position;
        _speed = 0f;
        if (_hasDestination && _system is not null)
        {
            Plan();
        }
    }

    /// <summary>Runs one frame of walking; the navigation system calls this.</summary>
    internal void Advance(float dt)
    {
        if (Step(dt))
        {
            // Standing with nothing to walk to, or arrived: until it is given a destination, stopped or started,
            // or its body is moved, every frame would do just this again.
            updatesEachFrame = false;
            transform.WakeOnChange(this);
        }
    }

    // One frame of walking; true when the agent is at rest and stays so while nothing changes.
    private bool Step(float dt)
    {
        if (!_hasDestination)
        {
            _velocity = Vector3.Zero;
            return true;
        }

        var t = transform;
        var position = t.position;

        // A path planned before the ground changed or the body was moved by something else is stale.
        if (!_planned || _plannedVersion != _system!.gridVersion || Vector3.DistanceSquared(position, _lastPosition) > RepathDistance * RepathDistance)
        {
            Plan();
        }

        if (_isStopped || dt <= 0f)
        {
            _velocity = Vector3.Zero;
            _lastPosition = position;

            // A paused clock is no rest: the walk goes on when time does.
            return _isStopped;
        }

        var left = remainingDistance - stoppingDistance;
        if (left <= 1e-4f)
        {
            _speed = 0f;
            _velocity = Vector3.Zero;
            _lastPosition = position;
            return true;
        }

        // Speed up towards the maximum, but never faster than lets the agent brake to a stop at the end.
        var brake = MathF.Sqrt(2f * acceleration * left);
        _speed = MathF.Min(Mathf.MoveTowards(_speed, speed, acceleration * dt), MathF.Min(brake, speed));
        if (_speed <= 0f)
        {
            _speed = MathF.Min(speed, acceleration * dt);
        }

        var travel = MathF.Min(_speed * dt, left);
        var start = position;
        var heading = Vector3.Zero;
        while (travel > 1e-6f && _next < _corners.Count)
        {
            var corner = new Vector3(_corners[_next].X, position.Y, _corners[_next].Z);
            var toCorner = corner - position;
            var dist = toCorner.Length();
            if (dist <= travel)
            {
                position = corner;
                travel -= dist;
                _next++;
                if (dist > 1e-6f)
                {
                    heading = toCorner / dist;
                }
            }
            else
            {
                heading = toCorner / dist;
                position += heading * travel;
                travel = 0f;
            }
        }

        t.position = position;
        _lastPosition = position;
        _velocity = (position - start) / dt;
        if (updateRotation && heading != Vector3.Zero)
        {
            t.rotation = Mathf.RotateTowards(t.rotation, Mathf.LookRotation(heading, Vector3.UnitY), angularSpeed * dt);
        }

        return false;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        updatesEachFrame = true;
        _system = gameObject.world.GetSystem<NavigationSystem>();
        _system.AddAgent(this);
        _lastPosition = transform.position;
        _planned = false;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _system?.RemoveAgent(this);
        _system = null;
        _speed = 0f;
        _velocity = Vector3.Zero;
    }

    /// <inheritdoc/>
    internal override void Woke() => _system?.AgentWoke();

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private bool Plan()
    {
        var position = transform.position;
        _plannedFor = _destination;
        _plannedVersion = _system!.gridVersion;
        _lastPosition = position;
        _next = 0;
        _planned = _system.CalculatePath(position, _destination, _corners);
        return _planned;
    }
}
