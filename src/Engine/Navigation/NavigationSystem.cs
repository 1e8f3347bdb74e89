using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// The walkable grid and the agents that walk it. The scene sets the floor; live obstacles are cut out of it (both
/// <see cref="NavObstacle"/>s and static colliders marked <see cref="Collider.isObstacle"/>), and the grid is
/// rebuilt before the next query whenever an obstacle is shown, hidden or moved. Each frame the destination links
/// run first, then every agent moves.
/// </summary>
public sealed class NavigationSystem : IWorldSystem, IFrameSystem
{
    private readonly LiveSet<NavMeshAgent> _agents = new();
    private readonly LiveSet<NavDestinationLink> _links = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly List<NavFootprint> _footprints = new();
    private readonly List<(Vector2 min, Vector2 max)> _areas = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<(bool blocks, NavFootprint footprint)> _colliderFootprints = new();
    private World? _world;
    private PhysicsSystem? _physics;
    private int _seenObstacleChanges = -1;
    private int _seenObstacleVersion = -1;
    private int _seenGridVersion = -1;
    private float _agentHeight = 2f;
    private NavGrid? _grid;
    private bool _hasFloor;
    private Vector2 _floorMin;
    private Vector2 _floorMax;
    private float _cellSize = 0.25f;
    private float _agentRadius = 0.25f;
    private bool _dirty;
    private int _version;

    // Set while a link or an agent may be awake: with all of them at rest a frame looks at none of them.
    private bool _linksAwake;
    private bool _agentsAwake;

    // Behaviours asleep until the grid may be rebuilt.
    private readonly WakeList _groundWatchers = new(4);

    /// <inheritdoc/>
    public int FrameOrder => 100;

    /// <summary>Rises every time the grid is rebuilt; agents re-plan when it changes.</summary>
    public int gridVersion
    {
        get
        {
            Refresh();
            return _version;
        }
    }

    /// <summary>The walkable grid, rebuilt first if something changed; null until the scene sets a floor.</summary>
    public NavGrid? grid
    {
        get
        {
            Refresh();
            return _grid;
        }
    }

    /// <summary>How far agents keep their centres from obstacles.</summary>
    public float agentRadius => _agentRadius;

    /// <summary>Colliders that lie wholly above this height (or at the floor top) are not obstacles; 2 m by default.</summary>
    public float agentHeight
    {
        get => _agentHeight;
        set
        {
            _agentHeight = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An agent height is above zero.");
            MarkDirty();
        }
    }

    /// <summary>Number of live agents.</summary>
    public int agentCount => _agents.Count;

    /// <summary>
    /// Sets the walkable floor of the current world: the rectangle from <paramref name="minXZ"/> to
    /// <paramref name="maxXZ"/> (x and z). Without a floor, agents walk straight to their destinations.
    /// </summary>
    public static void SetFloor(Vector2 minXZ, Vector2 maxXZ, float cellSize = 0.25f, float agentRadius = 0.25f)
        => World.Current.GetSystem<NavigationSystem>().ConfigureFloor(minXZ, maxXZ, cellSize, agentRadius);

    /// <summary>Limits the floor of the current world to walkable rectangles; call after <see cref="SetFloor"/>, once per rectangle.</summary>
    public static void AddWalkableArea(Vector2 minXZ, Vector2 maxXZ)
    {
        var system = World.Current.GetSystem<NavigationSystem>();
        system._areas.Add((Vector2.Min(minXZ, maxXZ), Vector2.Max(minXZ, maxXZ)));
        system.MarkDirty();
    }

    /// <inheritdoc/>
    public void Attach(World world) => _world = world;

    /// <inheritdoc/>
    public void FrameAdvance(float deltaTime)
    {
        DetectMovedObstacles();

        // Links whose marker stands still and agents at rest leave the walk (their updatesEachFrame is off); new
        // ground wakes them all, since every path may change.
        if (_agents.Count + _links.Count > 0 && gridVersion != _seenGridVersion)
        {
            _seenGridVersion = _version;
            WakeAll();
        }

        if (_linksAwake)
        {
            _linksAwake = false;
            for (var i = 0; i < _links.SlotCount; i++)
            {
                if (_links[i] is { updatesEachFrame: true } link)
                {
                    link.Apply();
                    _linksAwake |= link.updatesEachFrame;
                }
            }
        }

        _links.Compact();
        if (_agentsAwake)
        {
            _agentsAwake = false;
            for (var i = 0; i < _agents.SlotCount; i++)
            {
                if (_agents[i] is { updatesEachFrame: true } agent)
                {
                    agent.Advance(deltaTime);
                    _agentsAwake |= agent.updatesEachFrame;
                }
            }
        }

        _agents.Compact();
    }

    /// <summary>Writes the corners of a path (after the start) into <paramref name="corners"/>; straight when there is no floor.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        var g = grid;
        if (g is null)
        {
            corners.Clear();
            corners.Add(new Vector3(to.X, from.Y, to.Z));
            return true;
        }

        return g.FindPath(from, to, corners);
    }

    private void WakeAll()
    {
        for (var i = 0; i < _links.SlotCount; i++)
        {
            if (_links[i] is { } link)
            {
                link.updatesEachFrame = true;
            }
        }

        for (var i = 0; i < _agents.SlotCount; i++)
        {
            if (_agents[i] is { } agent)
            {
                agent.updatesEachFrame = true;
            }
        }
    }

    internal void AddAgent(NavMeshAgent agent)
    {
        _agents.Add(agent);
        _agentsAwake |= agent.updatesEachFrame;
    }

    internal void RemoveAgent(NavMeshAgent agent) => _agents.Remove(agent);

    /// <summary>A live agent's walk came back on (a destination, a moved body, new ground).</summary>
    internal void AgentWoke() => _agentsAwake = true;

    internal void AddLink(NavDestinationLink link)
    {
        _links.Add(link);
        _linksAwake |= link.updatesEachFrame;
    }

    /// <summary>A live link's copying came back on (its marker moved).</summary>
    internal void LinkWoke() => _linksAwake = true;

    internal void RemoveLink(NavDestinationLink link) => _links.Remove(link);

    internal void AddObstacle(NavObstacle obstacle)
    {
        _obstacles.Add(obstacle);
        MarkDirty();
    }

    internal void RemoveObstacle(NavObstacle obstacle)
    {
        _obstacles.Remove(obstacle);
        MarkDirty();
    }

    private void ConfigureFloor(Vector2 minXZ, Vector2 maxXZ, float cellSize, float agentRadius)
    {
        if (!(cellSize > 0f) || !(agentRadius >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), $"Cells of {cellSize} m for agents of radius {agentRadius} m are not possible.");
        }

        _floorMin = Vector2.Min(minXZ, maxXZ);
        _floorMax = Vector2.Max(minXZ, maxXZ);
        _cellSize = cellSize;
        _agentRadius = agentRadius;
        _areas.Clear();
        _hasFloor = true;
        _grid = null;
        MarkDirty();
    }

    /// <summary>
    /// Switches <paramref name="b"/>'s per-frame calls back on (once) at the next change that may rebuild the grid:
    /// an obstacle shown, hidden, moved or reshaped, the floor or its areas set. A behaviour that reads
    /// <see cref="gridVersion"/> each frame to notice new ground can sleep on this instead; it wakes in the frame in
    /// which its read would first have seen the new version.
    /// </summary>
    public void WakeOnGroundChange(Behaviour b)
    {
        ArgumentNullException.ThrowIfNull(b);
        _groundWatchers.Add(b);
        _physics ??= _world?.TryGetSystem<PhysicsSystem>();
        _physics?.WakeOnObstacleChange(b);
    }

    private void MarkDirty()
    {
        _dirty = true;
        _groundWatchers.WakeAll();
    }

    private void DetectMovedObstacles()
    {
        // Obstacles are static, but the scene may place one after it went live.
        if (_dirty || !_hasFloor)
        {
            return;
        }

        for (var i = 0; i < _obstacles.Count && !_dirty; i++)
        {
            _dirty = i >= _footprints.Count || _obstacles[i].GetFootprint() != _footprints[i];
        }

        // A collider may also have moved, got a moving body or turned into a trigger since the last build; the
        // physics counts such changes, so a frame in which none happened looks at no collider.
        _physics ??= _world?.TryGetSystem<PhysicsSystem>();
        var changes = _physics?.obstacleChanges ?? 0;
        if (_physics is not null && changes == _seenObstacleChanges)
        {
            if (_dirty)
            {
                _groundWatchers.WakeAll();
            }

            return;
        }

        _seenObstacleChanges = changes;
        for (var i = 0; i < _colliders.Count && !_dirty; i++)
        {
            var blocks = NavFootprint.TryFromCollider(_colliders[i], _agentHeight, out var footprint);
            var (blocked, was) = _colliderFootprints[i];
            _dirty = blocks != blocked || (blocks && footprint != was);
        }

        if (_dirty)
        {
            _groundWatchers.WakeAll();
        }
    }

    private bool ObstacleCollidersChanged()
    {
        _physics ??= _world?.TryGetSystem<PhysicsSystem>();
        return _physics is not null && _physics.obstacleVersion != _seenObstacleVersion;
    }

    /// <summary>Makes room for <paramref name="count"/> obstacles, so that a room's worth shown in play (an unlock) allocates nothing. Call it while loading.</summary>
    public void Reserve(int count)
    {
        _footprints.EnsureCapacity(count);
        _colliders.EnsureCapacity(count);
        _colliderFootprints.EnsureCapacity(count);
    }

    private void Refresh()
    {
        if (!_hasFloor)
        {
            return;
        }

        if (!_dirty && !ObstacleCollidersChanged())
        {
            return;
        }

        _dirty = false;
        _physics ??= _world?.TryGetSystem<PhysicsSystem>();
        if (_grid is null)
        {
            _grid = new NavGrid(_floorMin, _floorMax, _cellSize);
        }
        else
        {
            _grid.Clear();
        }

        if (_areas.Count > 0)
        {
            _grid.RestrictTo(_areas);
        }

        _footprints.Clear();
        foreach (var obstacle in _obstacles)
        {
            var footprint = obstacle.GetFootprint();
            _footprints.Add(footprint);
            _grid.Block(footprint, _agentRadius);
        }

        _colliders.Clear();
        _colliderFootprints.Clear();
        if (_physics is not null)
        {
            _seenObstacleVersion = _physics.obstacleVersion;
            _seenObstacleChanges = _physics.obstacleChanges;
            _physics.GetObstacles(_colliders);
        }

        foreach (var collider in _colliders)
        {
            var blocks = NavFootprint.TryFromCollider(collider, _agentHeight, out var footprint);
            _colliderFootprints.Add((blocks, footprint));
            if (blocks)
            {
                _grid.Block(footprint, _agentRadius);
            }
        }

        _grid.Seal();
        _version++;
    }
}
