/// <summary>
/// Moves the camera after a target, keeping the offset it had at creation; the rotation is left alone. On its goal
/// it sleeps until the target or the camera moves or the offset changes.
/// </summary>
public class CameraFollowDriver : Behaviour
{
    public CameraFollowMode followMode;

    [SerializeField] private Transform? _cameraTrans;
    [SerializeField] private Transform? _followTarget;
    [SerializeField] private Vector3 _followOffset;

    /// <summary>The camera moved; this object's own transform unless set.</summary>
    public Transform? cameraTrans
    {
        get => _cameraTrans;
        set
        {
            _cameraTrans = value;
            updatesEachFrame = true;
        }
    }

    /// <summary>What the camera follows.</summary>
    public Transform? followTarget
    {
        get => _followTarget;
        set
        {
            _followTarget = value;
            updatesEachFrame = true;
        }
    }

    /// <summary>Camera position minus target position, in world space.</summary>
    public Vector3 followOffset
    {
        get => _followOffset;
        set
        {
            _followOffset = value;
            updatesEachFrame = true;
        }
    }

    /// <summary>Fraction of the remaining distance closed per second.</summary>
    public float followSpeed = 5f;

    // Closer than this to its goal the camera lands on it.
    private const float SettleDistance = 0.0005f;

    [SerializeField] private bool _offsetCaptured;

    /// <summary>Captures the offset again: camera position minus target position, in world space.</summary>
    public void GetFollowOffset()
    {
        if (followTarget is null)
        {
            throw new InvalidOperationException($"'{name}' has no follow target to measure the offset from.");
        }

        cameraTrans ??= transform;
        followOffset = cameraTrans.position - followTarget.position;
        _offsetCaptured = true;
    }

    /// <summary>The fraction of the way to the goal one step of <paramref name="stepTime"/> seconds closes.</summary>
    public static float StepFraction(float followSpeed, float stepTime) => MathF.Min(1f, followSpeed * stepTime);

    protected override void Awake()
    {
        cameraTrans ??= transform;
        if (followTarget is not null)
        {
            GetFollowOffset();
        }
    }

    // A driver added from code gets its target after Awake; it measures the offset before its first step.
    protected override void Start()
    {
        if (!_offsetCaptured && followTarget is not null)
        {
            GetFollowOffset();
        }
    }

    protected override void Update()
    {
        if (followMode == CameraFollowMode.Update)
        {
            Follow(Time.deltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (followMode == CameraFollowMode.FixedUpdate)
        {
            Follow(Time.fixedDeltaTime);
        }
    }

    protected override void LateUpdate()
    {
        if (followMode == CameraFollowMode.LateUpdate)
        {
            Follow(Time.deltaTime);
        }
    }

    private void Follow(float stepTime)
    {
        if (followTarget is null || cameraTrans is null)
        {
            return;
        }

        var old = cameraTrans.position;
        var goal = followTarget.position + followOffset;
        var next = old + ((goal - old) * StepFraction(followSpeed, stepTime));

        // The closing share never ends on its own, and in floats it stalls a hair short of the goal: the last
        // half millimetre (a twentieth of a pixel) is closed at once, so the view comes to rest and what sleeps
        // while it stands still can sleep.
        cameraTrans.position = Vector3.DistanceSquared(next, goal) < SettleDistance * SettleDistance ? goal : next;
        if (cameraTrans.position == goal)
        {
            // On the goal every step would write the same position again.
            updatesEachFrame = false;
            followTarget.WakeOnChange(this);
            cameraTrans.WakeOnChange(this);
        }
    }
}
