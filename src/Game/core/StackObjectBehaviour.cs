using Engine.Physics;
using Engine.Tweening;

/// <summary>
/// One item in the scene: its kind, height and price, its physics switch and its motions. Items are made and
/// recycled only by <see cref="StackObjectsManager"/>; they are never destroyed.
/// </summary>
public sealed class StackObjectBehaviour : Behaviour
{
    private static readonly Vector3 NoTarget = new(10000f, 10000f, 10000f);
    private static readonly Vector3 LandingPunch = new(0.3f, 0f, 0.3f);

    /// <summary>The item's physics body; kinematic while the item is held.</summary>
    public Rigidbody rigidBody = null!;

    /// <summary>A collider switched together with the collider on the item's own object.</summary>
    public Collider collider = null!;

    [SerializeField] private StackObjectType _type;

    /// <summary>The item's kind; a free item that changes kind is listed under its new one by its pool.</summary>
    public StackObjectType type
    {
        get => _type;
        set
        {
            if (_type == value)
            {
                return;
            }

            _type = value;
            if (_freeAs is not null)
            {
                _pool?.FreeChanged(this, true);
            }
        }
    }

    /// <summary>How far apart the layouts stack items of this kind.</summary>
    public float height;

    /// <summary>The money value of one item; only read for <see cref="StackObjectType.Money"/>.</summary>
    public int price;

    /// <summary>True while the item lies loose and can be picked up by walking into it.</summary>
    public bool canBeCollectBySelfTrigger;

    private Vector3 _targetLocalPos = NoTarget;
    private Tween _moveTween;
    private Tween _scaleTween;
    private Tween _rotateTween;

    // The pending completion callback and the delegates that run it are kept on the item, made with it in the
    // pool, so neither a layout pass that starts jumps nor an item's first motion allocates.
    private Action? _onComplete;
    private readonly Action _punchThenComplete;
    private readonly Action _completeOnly;
    private readonly Action _recycle;

    // Set by the pool that owns the item: its place in the pool, and the kind it is listed free as.
    internal StackObjectsManager? _pool;
    internal int _poolIndex = -1;
    internal StackObjectType? _freeAs;

    // On its way into a container that only counts its kind, to be recycled on arrival: free even if the
    // container is switched off before it gets there. Any other item under a switched-off object is still held.
    internal bool _vanishing;

    /// <summary>Creates the item's component; its motion delegates are made here, once.</summary>
    public StackObjectBehaviour()
    {
        _punchThenComplete = PunchThenComplete;
        _completeOnly = CompleteOnly;
        _recycle = () => StackObjectsManager.Instance.RecycleObject(this);
    }

    /// <summary>The local position the current motion heads for, or (10000, 10000, 10000) when there is none.</summary>
    public Vector3 TargetLocalPos => _targetLocalPos;

    /// <summary>Makes the item a loose physical object that can be picked up.</summary>
    public void EnablePhysics()
    {
        rigidBody.isKinematic = false;
        collider.enabled = true;
        canBeCollectBySelfTrigger = true;
        SetOwnCollider(true);
    }

    /// <summary>Makes the item a held object: kinematic, colliders off, not collectable.</summary>
    public void DisablePhysics()
    {
        rigidBody.isKinematic = true;
        collider.enabled = false;
        canBeCollectBySelfTrigger = false;
        SetOwnCollider(false);
    }

    /// <summary>
    /// While set, layout moves put items straight at their targets (a stack restored by the start stands in place
    /// on the first drawn frame); only the layout base sets it, around one pass.
    /// </summary>
    internal static bool PlaceWithoutMotion { get; set; }

    /// <summary>Stands at a local position at once, upright, at full size; a later request for it is ignored.</summary>
    public void PlaceAt(Vector3 position, Action? onComplete = null)
    {
        KillTween();
        transform.localPosition = position;
        transform.localRotation = Quaternion.Identity;
        _targetLocalPos = position;
        onComplete?.Invoke();
    }

    /// <summary>Slides to a local position, then lands with a punch.</summary>
    public void DoLocalMove(Vector3 position, float duration, Action? onComplete = null)
    {
        if (PlaceWithoutMotion)
        {
            PlaceAt(position, onComplete);
            return;
        }

        if (!BeginMotion(position, onComplete))
        {
            return;
        }

        _rotateTween = transform.TweenLocalRotate(Vector3.Zero, duration, RotateMode.Shortest);
        _moveTween = transform.TweenLocalMove(position, duration).OnComplete(_punchThenComplete);
    }

    /// <summary>Jumps to a local position along an arc of the given power, then lands with a punch.</summary>
    public void DoLocalJump(Vector3 position, float power, float duration, Action? onComplete = null)
    {
        if (PlaceWithoutMotion)
        {
            PlaceAt(position, onComplete);
            return;
        }

        if (!BeginMotion(position, onComplete))
        {
            return;
        }

        _rotateTween = transform.TweenLocalRotate(Vector3.Zero, duration, RotateMode.Shortest);
        _moveTween = transform.TweenLocalJump(position, power, 1, duration).OnComplete(_punchThenComplete);
    }

    /// <summary>Slides to a local position while shrinking; used for the kinds a container only counts.</summary>
    public void DoLocalMoveHide(Vector3 position, float duration, Action? onComplete = null)
    {
        if (!BeginMotion(position, onComplete))
        {
            return;
        }

        _moveTween = transform.TweenLocalMove(position, duration).OnComplete(_completeOnly);
        _scaleTween = transform.TweenScale(0.1f, duration).SetEase(Ease.Linear);
    }

    /// <summary>Stops all motion at once, without completion callbacks; clears the target and resets the scale.</summary>
    public void KillTween()
    {
        Kill(ref _moveTween);
        Kill(ref _scaleTween);
        Kill(ref _rotateTween);
        _onComplete = null;
        _targetLocalPos = NoTarget;
        transform.localScale = Vector3.One;
    }

    /// <summary>Returns this item to the pool; a cached delegate, so hiding an item allocates nothing.</summary>
    internal Action RecycleToPool => _recycle;

    /// <summary>Tells the owning pool that the item is in the scene again.</summary>
    protected override void OnEnable() => _pool?.FreeChanged(this, false);

    /// <summary>Tells the owning pool that the item is free: switched off, itself or through a parent.</summary>
    protected override void OnDisable() => _pool?.FreeChanged(this, true);

    /// <summary>The walk-over pickup of a loose item by a character on layer 8.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!canBeCollectBySelfTrigger || other.gameObject.layer != StackObjectsContainerBehaviour.CharacterLayer)
        {
            return;
        }

        var container = other.GetComponent<IWithContainer>()!.Container;
        if (container.AllStackObjectsAmount < container.capacity || container.IsHideType(type))
        {
            // Cleared before Add, so a second contact in the same step finds the item taken.
            canBeCollectBySelfTrigger = false;
            DisablePhysics();
            container.Add(this);
        }
    }

    // A request for the target the item already heads for is ignored, callback included.
    private bool BeginMotion(Vector3 position, Action? onComplete)
    {
        if (Vector3.Distance(position, _targetLocalPos) < 0.01f)
        {
            return false;
        }

        KillTween();
        _onComplete = onComplete;
        _targetLocalPos = position;
        return true;
    }

    private void PunchThenComplete()
    {
        Kill(ref _scaleTween);
        _scaleTween = transform.TweenPunchScale(LandingPunch, 0.3f, 10, 1f);
        CompleteOnly();
    }

    private void CompleteOnly()
    {
        var callback = _onComplete;
        _onComplete = null;
        callback?.Invoke();
    }

    private void SetOwnCollider(bool on)
    {
        var own = GetComponent<Collider>();
        if (own is not null)
        {
            own.enabled = on;
        }
    }

    private static void Kill(ref Tween tween)
    {
        if (tween.IsActive())
        {
            tween.Kill();
        }

        tween = default;
    }
}
