namespace Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent, and the hierarchy.</summary>
public class Transform : Component
{
    internal Vector3 _localPosition;
    internal Quaternion _localRotation = Quaternion.Identity;
    internal Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private int _version;

    private static int s_versionClock;

    // A change is pushed down only to the children that need to hear of it at once: those that something listens
    // on (casters, colliders, sleepers, a sleeping body) or that have such a transform below them, linked here in
    // child order. The rest (a figure's limbs and parts, most of a counter) are not touched when a parent moves:
    // each finds out when read, by comparing the stamp of its parent's world pose with the one it was worked out from.
    private bool _pushed;
    private Transform? _pushHead;
    private Transform? _pushTail;
    private Transform? _pushPrev;
    private Transform? _pushNext;
    private int _worldStamp;
    private int _parentStamp;

    private static int s_worldClock;

    // The pushed children in the order they are told of a change (for tests of that order).
    internal bool isPushed => _pushed;

    internal Transform? firstPushed => _pushHead;

    internal Transform? nextPushed => _pushNext;

    // Static shadow casters on this object: a change of its pose tells their registry, so nothing has to walk
    // the casters every frame to find out whether one moved.
    internal int _shadowCasters;
    internal Rendering.RenderRegistry? _shadowRegistry;

    // Live colliders on this object, told of every change of its pose, so the physics step looks only at the
    // colliders that moved instead of asking every one.
    internal List<Physics.Collider>? _poseColliders;

    // Behaviours asleep until this transform's pose changes: nearly always one (a sign on its own object), kept
    // without a list; more go to a list made for them.
    private Behaviour? _wakeOne;

    // A camera-facing label also kept on screen has two sleepers: both fit without a list.
    private Behaviour? _wakeTwo;
    private WakeList? _wakeMore;

    // The sleeping body this transform moves, told of every change of its pose: the step walks awake bodies only.
    internal Physics.Rigidbody? _sleepingBody;

    /// <summary>Rises every time the world pose of this transform may have changed (its own or an ancestor's change).</summary>
    public int version
    {
        get
        {
            var v = _version;
            for (var p = _parent; p is not null; p = p._parent)
            {
                v = Math.Max(v, p._version);
            }

            return v;
        }
    }

    /// <summary>The parent transform; setting it keeps the world pose.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>Number of children.</summary>
    public int childCount => _children.Count;

    /// <summary>Makes room for at least <paramref name="count"/> children, so parenting up to that many later allocates nothing.</summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);

    /// <summary>The child at an index, in child order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The index of this transform among its parent's children (0 for a root).</summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to an index among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.RelinkPushed();
        OnHierarchyOrderChanged();
    }

    /// <summary>Moves this transform to the end of its siblings (drawn last in UI).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform to the start of its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // Setting the pose it has is no change: nothing below is made stale, no collider or caster is told.
            if (value == _localPosition)
            {
                return;
            }

            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == _localRotation)
            {
                return;
            }

            _localRotation = q;
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale)
            {
                return;
            }

            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => localRotation = Mathf.Euler(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set
        {
            // A follower that sets where it stands already (a label over a stack that did not move) costs nothing:
            // no inverse of the parent is made, and the local pose does not drift by rounding.
            if (_parent is not null && value == position)
            {
                return;
            }

            localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    /// <summary>The local +z axis in world space.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathf.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The local +x axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The local +y axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Local space to world space (row vectors: p_world = p_local x M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    /// <summary>World space to local space; an axis scaled to nothing is taken as unscaled, so the result stays finite.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (Matrix4x4.Invert(localToWorldMatrix, out var inv))
            {
                return inv;
            }

            // A pop-in tween starts at scale 0: no true inverse exists, and NaN would spread to every child placed then.
            var s = lossyScale;
            return Matrix4x4.CreateTranslation(-position)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation))
                * Matrix4x4.CreateScale(SafeDiv(1f, s.X), SafeDiv(1f, s.Y), SafeDiv(1f, s.Z));
        }
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        var q = Quaternion.Normalize(localRot);
        if (localPos == _localPosition && q == _localRotation)
        {
            return;
        }

        _localPosition = localPos;
        _localRotation = q;
        MarkDirty();
    }

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>A local vector in world space (rotation and scale).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    /// <summary>Moves by a vector in world space, or in local axes when <paramref name="self"/> is true.</summary>
    public void Translate(Vector3 translation, bool self = false)
        => position += self ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulers) => localRotation = _localRotation * Mathf.Euler(eulers);

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    /// <summary>Turns the forward axis towards a world point with the given up hint.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() > 1e-12f)
        {
            rotation = Mathf.LookRotation(dir, worldUp);
        }
    }

    /// <summary>True when this transform is the given one or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by name ("Child") or relative path ("Child/Grandchild"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        while (current is not null)
        {
            var slash = path.IndexOf('/', start);
            var segment = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (segment.SequenceEqual(child.gameObject.name))
                {
                    next = child;
                    break;
                }
            }

            if (slash < 0 || next is null)
            {
                return next;
            }

            current = next;
            start = slash + 1;
        }

        return null;
    }

    /// <summary>Changes the parent. With <paramref name="worldPositionStays"/> the world pose is kept, else the local pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var world = gameObject._world;
        if (_parent is null)
        {
            world.UnregisterRoot(gameObject);
        }
        else
        {
            LeaveParent();
        }

        _parent = newParent;
        if (newParent is null)
        {
            world.RegisterRoot(gameObject);
        }
        else
        {
            // A pushed child needs its parents pushed too; it is the last child, so it links last.
            if (_pushed)
            {
                newParent.NeedPush();
            }

            newParent._children.Add(this);
            if (_pushed)
            {
                newParent.LinkLast(this);
            }
        }

        if (worldPositionStays)
        {
            var parentRot = newParent?.rotation ?? Quaternion.Identity;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
            _localScale = new Vector3(SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
            _localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }

        MarkDirty();
        OnParentChanged(worldPositionStays);
        world.RefreshActivation(gameObject);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Switches a behaviour's per-frame calls back on (<see cref="Behaviour.updatesEachFrame"/>) at the next change
    /// of this transform's world pose, its own or an ancestor's (for a rect transform, of its rectangle too), or of
    /// whether its object is active in the hierarchy. It wakes once: a behaviour that sleeps again asks again.
    /// </summary>
    public void WakeOnChange(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);

        // A clean pose hears of every later change above it: a parent's change reaches a child that is not dirty.
        NeedPush();
        UpdateWorld();
        if (ReferenceEquals(_wakeOne, behaviour) || ReferenceEquals(_wakeTwo, behaviour))
        {
            return;
        }

        if (_wakeOne is null)
        {
            _wakeOne = behaviour;
        }
        else if (_wakeTwo is null)
        {
            _wakeTwo = behaviour;
        }
        else
        {
            (_wakeMore ??= new WakeList()).Add(behaviour);
        }
    }

    /// <summary>Makes room for <paramref name="capacity"/> behaviours waiting on this transform at once, so that many asleep on it (signs on the camera) allocate nothing.</summary>
    internal void ReserveWakers(int capacity) => (_wakeMore ??= new WakeList(capacity)).EnsureCapacity(capacity);

    /// <summary>
    /// Makes room, while loading, for <paramref name="count"/> behaviours at once to wait on this transform
    /// (<see cref="WakeOnChange"/>), so that a second waiter in play allocates nothing.
    /// </summary>
    public void ReserveWakeRoom(int count = 4) => ReserveWakers(count);

    /// <summary>Wakes whatever waits on this transform (a rect transform whose rectangle changed).</summary>
    protected internal void WakeWaiters()
    {
        if (_wakeOne is { } one)
        {
            _wakeOne = null;
            WakeList.Wake(one);
        }

        if (_wakeTwo is { } two)
        {
            _wakeTwo = null;
            WakeList.Wake(two);
        }

        _wakeMore?.WakeAll();
    }

    /// <summary>Called after the parent changed (UI transforms recompute their layout).</summary>
    /// <param name="worldPositionStays">True when the world pose was kept, false when the local pose was.</param>
    protected virtual void OnParentChanged(bool worldPositionStays)
    {
    }

    /// <summary>Called after the child order changed.</summary>
    protected virtual void OnHierarchyOrderChanged()
    {
    }

    /// <summary>Marks the cached world pose of this transform and its descendants stale.</summary>
    protected internal void MarkDirty()
    {
        _version = ++s_versionClock;
        if (_shadowCasters > 0)
        {
            _shadowRegistry?.StaticChanged();
        }

        _sleepingBody?.QueueSleepCheck();
        WakeWaiters();
        if (_poseColliders is { Count: > 0 } colliders)
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                colliders[i].PoseChanged();
            }
        }

        // A dirty transform's pushed children are dirty already (reading a child's pose cleans its parents first),
        // so a caster below is told when it first goes dirty after its pose was last read.
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        for (var c = _pushHead; c is not null; c = c._pushNext)
        {
            c.MarkDirty();
        }
    }

    /// <summary>
    /// From now on changes above reach this transform when they happen, not only when its pose is read: called
    /// before anything starts listening on it. Its parents are pushed as well, and it stays so.
    /// </summary>
    internal void NeedPush()
    {
        if (_pushed)
        {
            return;
        }

        _parent?.NeedPush();

        // Clean first, so every later change above finds it clean and reaches it.
        UpdateWorld();
        _pushed = true;
        _parent?.LinkInOrder(this);
    }

    /// <summary>Takes this transform out of its parent's children and pushed children; the caller sets the new parent.</summary>
    internal void LeaveParent()
    {
        if (_parent is not { } p)
        {
            return;
        }

        p._children.Remove(this);
        if (_pushed)
        {
            p.Unlink(this);
        }
    }

    private void LinkLast(Transform child)
    {
        child._pushPrev = _pushTail;
        child._pushNext = null;
        if (_pushTail is null)
        {
            _pushHead = child;
        }
        else
        {
            _pushTail._pushNext = child;
        }

        _pushTail = child;
    }

    // A child that starts being pushed goes before the next pushed sibling after it, so changes are told in child order.
    private void LinkInOrder(Transform child)
    {
        var children = _children;
        Transform? next = null;
        for (var i = children.IndexOf(child) + 1; i < children.Count; i++)
        {
            if (children[i]._pushed && !ReferenceEquals(children[i], child))
            {
                next = children[i];
                break;
            }
        }

        if (next is null)
        {
            LinkLast(child);
            return;
        }

        child._pushNext = next;
        child._pushPrev = next._pushPrev;
        if (next._pushPrev is null)
        {
            _pushHead = child;
        }
        else
        {
            next._pushPrev._pushNext = child;
        }

        next._pushPrev = child;
    }

    private void Unlink(Transform child)
    {
        if (child._pushPrev is null)
        {
            _pushHead = child._pushNext;
        }
        else
        {
            child._pushPrev._pushNext = child._pushNext;
        }

        if (child._pushNext is null)
        {
            _pushTail = child._pushPrev;
        }
        else
        {
            child._pushNext._pushPrev = child._pushPrev;
        }

        child._pushPrev = null;
        child._pushNext = null;
    }

    private void RelinkPushed()
    {
        _pushHead = null;
        _pushTail = null;
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i]._pushed)
            {
                LinkLast(children[i]);
            }
        }
    }

    private void UpdateWorld()
    {
        var p = _parent;
        if (p is null || _pushed)
        {
            if (!_dirty)
            {
                return;
            }
        }
        else
        {
            // Not pushed: stale when its own pose changed or its parent's world pose was worked out again since.
            p.UpdateWorld();
            if (!_dirty && _parentStamp == p._worldStamp)
            {
                return;
            }
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (p is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * p.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(p.rotation * _localRotation);
            _parentStamp = p._worldStamp;
        }

        _worldStamp = ++s_worldClock;
        _dirty = false;
    }

    internal override void CopyStateFrom(Component source)
    {
        var src = (Transform)source;
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }
}
