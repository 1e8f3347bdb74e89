using Engine.Navigation;

/// <summary>
/// The base of the characters that walk by themselves (customers and workers): owns a stack container, walks
/// wherever its destination marker is put (a navigation agent on the body follows the marker), counts as arrived
/// within 1.0 of it, and drives the animator's "Holding" and "Speed".
/// </summary>
public class AIBehaviour : Behaviour, IWithContainer
{
    /// <summary>Arrival distance between the body and the marker.</summary>
    public const float ArrivalDistance = 1f;

    /// <summary>
    /// The physics layer of AI bodies: not the player's layer 8, so stations, cost boxes and loose coins ignore
    /// them; their colliders are triggers, so they never push the player.
    /// </summary>
    public const int AILayer = 9;

    private const float SpeedEaseRate = 10f;

    // Closer than this to its aim, "Speed" is its aim: the swing it leaves is a twentieth of a degree.
    internal const float SpeedSnap = 1e-3f;

    private readonly int _holdingAnimHash = Animator.StringToHash("Holding");
    private readonly int _speedAnimHash = Animator.StringToHash("Speed");

    /// <summary>The character's stack.</summary>
    public StackObjectsContainerBehaviour container = null!;

    /// <summary>The character's animation: bool "Holding", float "Speed".</summary>
    public Animator animator = null!;

    /// <summary>The destination marker the body's agent walks towards. Never a child of the body.</summary>
    public Transform pathTargetTrans = null!;

    /// <summary>The moving body; it carries the navigation agent.</summary>
    public Transform movementTrans = null!;

    private float _currentAnimSpeed;
    private float _targetAnimSpeed;

    // The body and the marker as the template was copied, for a character taken from its pool again.
    private Vector3 _bodyStart;
    private Quaternion _bodyStartRotation = Quaternion.Identity;
    private Vector3 _markerStart;
    private NavMeshAgent? _bodyAgent;

    /// <summary>The owner id of the character's container.</summary>
    public string Id { get; set; } = string.Empty;

    /// <inheritdoc/>
    public StackObjectsContainerBehaviour Container => container;

    /// <summary>The smoothed walking value given to "Speed".</summary>
    public float CurrentAnimSpeed => _currentAnimSpeed;

    /// <summary>True when "Speed" has eased all the way down to standing and stays there.</summary>
    protected bool IsStandingStill => _currentAnimSpeed == 0f && _targetAnimSpeed == 0f;

    /// <summary>Whether the body is within <see cref="ArrivalDistance"/> of the marker.</summary>
    protected bool IsReachedTargetPoint => Vector3.Distance(movementTrans.position, pathTargetTrans.position) < ArrivalDistance;

    /// <summary>Initialises the container with this character and keeps "Holding" on the shown stack.</summary>
    public void InitContainer()
    {
        container.Init(this);
        container.RegisterOnStackAmountChangedAction(UpdateHoldingAnimState);
    }

    /// <summary>Puts the marker at a world point on the floor (its height is dropped): the character walks there.</summary>
    public virtual void SetPosition(Vector3 point) => pathTargetTrans.position = new Vector3(point.X, 0f, point.Z);

    /// <summary>Puts the marker at a local point on the floor (its height is dropped).</summary>
    public virtual void SetLocalPosition(Vector3 point) => pathTargetTrans.localPosition = new Vector3(point.X, 0f, point.Z);

    /// <summary>The creation step: initialises the container. Derived characters set <see cref="Id"/> first.</summary>
    protected override void Awake()
    {
        CheckRig();

        // The body and the marker are waited on by the character and by its agent and link at once.
        movementTrans.ReserveWakeRoom();
        pathTargetTrans.ReserveWakeRoom();
        _bodyStart = movementTrans.localPosition;
        _bodyStartRotation = movementTrans.localRotation;
        _markerStart = pathTargetTrans.localPosition;
        _bodyAgent = movementTrans.GetComponent<NavMeshAgent>();
        InitContainer();
    }

    /// <summary>
    /// Puts the body back as a new copy of the template stands, for a character taken from its pool: body and
    /// marker at their places under the root, no path, walk and carry at rest, the animation forgotten. The
    /// carried stack must have been given back already; the derived character resets its own state.
    /// </summary>
    protected void ResetBody()
    {
        _currentAnimSpeed = 0f;
        _targetAnimSpeed = 0f;
        movementTrans.localPosition = _bodyStart;
        movementTrans.localRotation = _bodyStartRotation;
        pathTargetTrans.localPosition = _markerStart;
        if (_bodyAgent is not null)
        {
            _bodyAgent.ResetPath();
            _bodyAgent.isStopped = false;
        }

        animator.ResetParameters();
        (animator.rig as IPoseReset)?.ResetPose();

        // What a new copy learns from its empty stack as it starts.
        UpdateHoldingAnimState(container.AllStackObjectsAmount);
    }

    /// <summary>The per-frame step: eases "Speed" and stops the agent on arrival.</summary>
    protected override void Update() => UpdateSpeedAnimState();

    /// <summary>Stops with a message naming the character when its scene references cannot work.</summary>
    protected void CheckRig()
    {
        if (container is null || animator is null || pathTargetTrans is null || movementTrans is null)
        {
            throw new InvalidOperationException($"AIBehaviour '{name}': container, animator, pathTargetTrans and movementTrans must all be set.");
        }

        // A marker that moves with the body would be chased for ever.
        if (pathTargetTrans == movementTrans || pathTargetTrans.IsChildOf(movementTrans))
        {
            throw new InvalidOperationException($"AIBehaviour '{name}': the marker '{pathTargetTrans.name}' must not be the body '{movementTrans.name}' or below it.");
        }
    }

    // The total leaves hidden kinds out, so money alone never makes the character hold.
    private void UpdateHoldingAnimState(int stackCount) => animator.SetBool(_holdingAnimHash, stackCount > 0);

    private void UpdateSpeedAnimState()
    {
        _currentAnimSpeed = Mathf.Clamp01(Mathf.Lerp(_currentAnimSpeed, _targetAnimSpeed, SpeedEaseRate * Time.deltaTime));

        // The ease never quite gets there; a standing figure's legs must stop for its pose to rest.
        if (MathF.Abs(_currentAnimSpeed - _targetAnimSpeed) < SpeedSnap)
        {
            _currentAnimSpeed = _targetAnimSpeed;
        }

        var reached = IsReachedTargetPoint;
        _targetAnimSpeed = reached ? 0f : 1f;
        if (reached)
        {
            // The marker jumps onto the body so the agent stops where the body is.
            pathTargetTrans.position = movementTrans.position;
        }

        animator.SetFloat(_speedAnimHash, _currentAnimSpeed);
    }
}
