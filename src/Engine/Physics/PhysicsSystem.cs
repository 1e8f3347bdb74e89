namespace Engine.Physics;

/// <summary>
/// The world's physics: bodies, colliders, contacts and trigger callbacks, run once per fixed step.
/// Solid colliders of moving bodies are solved as spheres or as world-aligned boxes around their shape (bodies
/// take no torque from contacts); static boxes are oriented boxes. Get it with <c>World.GetSystem&lt;PhysicsSystem&gt;()</c>.
/// </summary>
public sealed partial class PhysicsSystem : IWorldSystem, IFixedStepSystem
{
    /// <summary>Most sub-steps one body takes in a fixed step (fast bodies take more so they cannot pass a floor).</summary>
    public const int MaxSubsteps = 16;

    /// <summary>A directly moved body that jumped farther than this in one step is placed, not swept.</summary>
    public const float TeleportDistance = 1f;

    private const int SolverIterations = 6;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    // The bodies the step moves now: a sleeping body is left out until something asks for it to be looked at.
    private readonly List<Rigidbody> _awake = new();
    private readonly List<Rigidbody> _sleepChecks = new();
    private readonly List<Collider> _shapeQueue = new();
    private readonly List<Collider> _triggerQueue = new();
    private readonly uint[] _layerCollides = new uint[32];
    private World? _world;
    private bool _attachDirty;

    // Set whenever something is queued for the step or a body wakes; a step with it clear has nothing to do.
    private bool _pending = true;

    /// <summary>Gravity acceleration.</summary>
    public Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>Impacts slower than this (m/s) do not bounce, so bodies come to rest.</summary>
    public float bounceThreshold = 0.5f;

    /// <summary>Creates the system; the world attaches it.</summary>
    public PhysicsSystem()
    {
        Array.Fill(_layerCollides, uint.MaxValue);
    }

    /// <summary>
    /// Rises whenever a live collider comes or goes, moves, changes shape, kind or layer, or the layer rules change:
    /// a query asked again while this holds gets the same answer, so a caller may keep the last one.
    /// </summary>
    public int colliderVersion { get; private set; }

    // Behaviours asleep on a query's last answer (a carried stack's look ahead), woken by the next change.
    private readonly WakeList _colliderWaiters = new();

    /// <summary>
    /// Switches a behaviour's per-frame calls back on (<see cref="Behaviour.updatesEachFrame"/>) at the next rise of
    /// <see cref="colliderVersion"/>: one that keeps a query's answer may sleep until it could differ. It wakes once.
    /// </summary>
    public void WakeOnColliderChange(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _colliderWaiters.Add(behaviour);
    }

    private void ColliderChanged()
    {
        colliderVersion++;
        _colliderWaiters.WakeAll();
    }

    /// <summary>Rises whenever a collider marked <see cref="Collider.isObstacle"/> goes live or stops being live, or a live collider's mark changes.</summary>
    public int obstacleVersion { get; private set; }

    /// <summary>The live colliders, in registration order (do not keep the list across frames).</summary>
    public IReadOnlyList<Collider> colliders => _colliders;

    /// <summary>
    /// Makes room in the step's tables for <paramref name="count"/> colliders, each listed in a few cells, so that
    /// many coming into play at once (a crowd of customers, a heap of coins) allocate nothing. Call it while loading.
    /// </summary>
    public void Reserve(int count)
    {
        _colliders.EnsureCapacity(count);

        // A burst of bodies let go at once (a sale's coins) passes through each of these lists in one step.
        _bodies.EnsureCapacity(count);
        _awake.EnsureCapacity(count);
        _sleepChecks.EnsureCapacity(count);
        _shapeQueue.EnsureCapacity(count);
        _triggerQueue.EnsureCapacity(count);
        _staleQueue.EnsureCapacity(count);
        ReserveAttachments(count);
        ReserveContacts(count);
        EnsureSlots(count);
        _contactGrid.Reserve(count * 4, count * 2);
        _triggerGrid.Reserve(count * 4, count * 2);
        ReserveTriggerPairs(count);
        ReserveWakes(count);
    }

    internal bool AttachmentsDirty => _attachDirty;

    /// <summary>Bodies the step moves: the live ones that are not kinematic (for tests and benchmarks).</summary>
    internal int SimulatedBodyCount => _bodies.Count;

    /// <inheritdoc/>
    public void Attach(World world) => _world = world;

    /// <summary>Fills a list with the live obstacle colliders (cleared first).</summary>
    public void GetObstacles(List<Collider> results)
    {
        results.Clear();
        foreach (var c in _colliders)
        {
            if (c.isObstacle)
            {
                results.Add(c);
            }
        }
    }

    /// <summary>Makes two layers pass through each other (contacts and triggers), or collide again.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer1), "A layer is 0 to 31.");
        }

        WakeAllNextStep();
        _triggerFull = true;
        _allStale = true;
        ColliderChanged();
        if (ignore)
        {
            _layerCollides[layer1] &= ~(1u << layer2);
            _layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollides[layer1] |= 1u << layer2;
            _layerCollides[layer2] |= 1u << layer1;
        }
    }

    /// <summary>True when the two layers pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_layerCollides[layer1 & 31] & (1u << (layer2 & 31))) == 0;

    internal void Add(Collider c)
    {
        if (c._system is not null)
        {
            return;
        }

        c._system = this;
        c._slot = _colliders.Count;
        c._shapeDirty = true;

        // The slot may hold what a collider that left kept there: the new one starts awake and queued.
        EnsureSlots(c._slot + 1);
        _slotAsleep[c._slot] = 0;
        _slotStale[c._slot] = 0;
        _slotQueued[c._slot] = 1;
        _triggerKindsChanged = true;
        _colliders.Add(c);
        c.transform.NeedPush();
        (c.transform._poseColliders ??= new List<Collider>(1)).Add(c);
        Changed(c);
        KindChanged(c);
        QueueAttachment(c);
        if (c.isObstacle)
        {
            ObstacleChanged();
        }
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c._system, this))
        {
            return;
        }

        var last = _colliders.Count - 1;
        if (SwapRemove.At(_colliders, c._slot) is { } moved)
        {
            moved._slot = c._slot;
            MoveSlot(last, c._slot);

            // A body lists its colliders in slot order.
            if (moved._body is { _simulated: true } movedBody)
            {
                SortBySlot(movedBody._colliders);
            }
        }

        c.transform._poseColliders?.Remove(c);
        if (!c.isTrigger && c._stepSerial >= 0)
        {
            // Whatever rested on it falls.
            WakeAround(c._stepMin, c._stepMax);
        }

        if (c._body is { _sleeping: true } body)
        {
            Wake(body);
        }

        c._stepSerial = -1;
        ColliderChanged();
        _triggerKindsChanged = true;
        c._system = null;
        c._slot = -1;
        c._body?._colliders.Remove(c);
        c._body = null;
        ForgetTriggerPairs(c);
        if (c.isObstacle)
        {
            ObstacleChanged();
        }
    }

    internal void ObstacleFlagChanged() => ObstacleChanged();

    // Behaviours asleep until the ground may change (navigation's ground watchers).
    private readonly WakeList _obstacleWatchers = new(4);

    /// <summary>Wakes <paramref name="b"/> once, at the next change of <see cref="obstacleVersion"/>.</summary>
    internal void WakeOnObstacleChange(Behaviour b) => _obstacleWatchers.Add(b);

    private void ObstacleChanged()
    {
        obstacleVersion++;
        _obstacleWatchers.WakeAll();
    }

    /// <summary>
    /// Rises whenever a live obstacle collider may have moved, reshaped or changed kind, or a body came, went or
    /// changed kind (an obstacle on a moving body stops counting): navigation looks for moved obstacles only then.
    /// </summary>
    internal int obstacleChanges { get; private set; }

    /// <summary>
    /// Queues a collider whose pose or shape may have changed: the step recomputes the shapes of the queued ones
    /// only, and finds trigger overlaps again only for them; a pair neither side of which changed holds as it was.
    /// </summary>
    internal void Changed(Collider c)
    {
        ColliderChanged();
        if (c.isObstacle)
        {
            obstacleChanges++;
        }

        if (!c._inShapeQueue)
        {
            c._inShapeQueue = true;
            _shapeQueue.Add(c);
            _pending = true;
        }

        QueueForTriggers(c);
    }

    /// <summary>A collider's trigger flag, layer or exclusions changed, or which body it moves with: the step reads them again.</summary>
    internal void KindChanged(Collider c)
    {
        ColliderChanged();
        if (c.isObstacle)
        {
            obstacleChanges++;
        }

        MarkStale(c);
        QueueForTriggers(c);
    }

    private void QueueForTriggers(Collider c)
    {
        if (!c._inTriggerQueue)
        {
            c._inTriggerQueue = true;
            _triggerQueue.Add(c);
            _pending = true;
            EnsureSlots(c._slot + 1);
            _slotQueued[c._slot] = 1;
        }
    }

    internal void Add(Rigidbody b)
    {
        if (b._system is not null)
        {
            return;
        }

        b._system = this;
        if (!b.isKinematic)
        {
            Simulate(b);
        }

        QueueAttachment(b);
        obstacleChanges++;
    }

    internal void Remove(Rigidbody b)
    {
        if (!ReferenceEquals(b._system, this))
        {
            return;
        }

        // The colliders it moved look for another body; a kinematic one keeps no list, so its subtree is looked at.
        foreach (var c in b._colliders)
        {
            QueueAttachment(c);
        }

        Unsimulate(b);
        b._system = null;
        QueueAttachment(b);
        obstacleChanges++;
    }

    internal void KinematicChanged(Rigidbody b)
    {
        obstacleChanges++;
        if (b.isKinematic)
        {
            Unsimulate(b);
        }
        else
        {
            Simulate(b);

            // Its collider list was not kept while it was kinematic.
            QueueAttachment(b);
        }
    }

    // Only bodies that are not kinematic are in the step's list: a held item's body costs the step nothing.
    private void Simulate(Rigidbody b)
    {
        if (b._slot >= 0)
        {
            return;
        }

        b._slot = _bodies.Count;
        b._simulated = true;
        b._tracked = false;
        b._stillSteps = 0;
        _bodies.Add(b);
        MarkAwake(b);
    }

    private void Unsimulate(Rigidbody b)
    {
        if (b._slot < 0)
        {
            return;
        }

        if (SwapRemove.At(_bodies, b._slot) is { } moved)
        {
            moved._slot = b._slot;
        }

        b._slot = -1;
        b._simulated = false;
        b._tracked = false;
        b._sleeping = false;
        b.transform._sleepingBody = null;
        if (b._awakeSlot >= 0)
        {
            if (SwapRemove.At(_awake, b._awakeSlot) is { } movedAwake)
            {
                movedAwake._awakeSlot = b._awakeSlot;
            }

            b._awakeSlot = -1;
        }

        // Its colliders stand still from now on.
        foreach (var c in b._colliders)
        {
            if (ReferenceEquals(c._system, this))
            {
                KindChanged(c);
            }
        }

        b._colliders.Clear();
    }

    /// <summary>Runs one physics step, then the trigger callbacks.</summary>
    public void FixedStep(float step)
    {
        if (!_pending && gravity == _lastGravity)
        {
            // Nothing moves, nothing changed: every contact and overlap holds as it was.
            return;
        }

        if (_attachDirty)
        {
            RebuildAttachments();
        }

        NoteShapeChanges();
        PrepareBodies(step);
        FindContactCandidates();
        MoveBodies(step);
        SolveBodyPairs();
        WriteBack(step);
        UpdateTriggers();

        // Whatever this step left for the next one (awake bodies, changes made by its callbacks) keeps it going.
        _pending = !AtRest();
    }

    // True when a step would find nothing to do: every body asleep or kinematic and nothing queued since the last one.
    private bool AtRest()
        => _awake.Count == 0 && _shapeQueue.Count == 0 && _triggerQueue.Count == 0 && _sleepChecks.Count == 0
            && _staleQueue.Count == 0 && _wakeCount == 0 && !_attachDirty && !_wakeAll && !_allStale && !_triggerFull
            && gravity == _lastGravity;

    private static bool IsDynamic(Collider c) => c._body is { _simulated: true };
}
