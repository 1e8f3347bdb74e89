using Engine.Tweening;

/// <summary>
/// A customer's car: two doors that swing open in opposite directions and back, a swell on the "inflate" trigger,
/// and the short drives to and from the kerb.
/// </summary>
public sealed class CarAnime : Behaviour
{
    /// <summary>Seconds a door takes to open or close.</summary>
    public const float DoorSeconds = 0.5f;

    private static readonly int s_inflate = Animator.StringToHash("inflate");

    /// <summary>The left door, turned about its local vertical axis.</summary>
    public Transform leftDoor = null!;

    /// <summary>The right door.</summary>
    public Transform rightDoor = null!;

    /// <summary>The car's animation; trigger "inflate".</summary>
    public Animator car = null!;

    /// <summary>Where the driver gets in and out, on the pavement beside the car; optional.</summary>
    public Transform? doorPoint;

    private const float OpenAngle = 120f;

    private Tween _left;
    private Tween _right;
    private Tween _drive;

    // The car as its template was copied: where it parks under its customer, and its doors shut.
    private Vector3 _builtPosition;
    private Quaternion _builtRotation = Quaternion.Identity;
    private Quaternion _leftShut = Quaternion.Identity;
    private Quaternion _rightShut = Quaternion.Identity;
    // Made with the car, so its first door swing allocates nothing.
    private readonly Action<float> _setLeft;
    private readonly Action<float> _setRight;

    /// <summary>Creates the car's component.</summary>
    public CarAnime()
    {
        _setLeft = SetLeft;
        _setRight = SetRight;
    }

    /// <summary>Opens both doors over half a second.</summary>
    public void Open()
    {
        // A door still on its way is stopped first, or two rotations would fight over it.
        KillDoors();
        _left = leftDoor.TweenLocalRotate(new Vector3(0f, OpenAngle, 0f), DoorSeconds, RotateMode.Shortest);
        _right = Swing(rightDoor, -OpenAngle, _setRight);
    }

    /// <summary>Closes both doors over half a second.</summary>
    public void Close()
    {
        KillDoors();
        _left = Swing(leftDoor, 0f, _setLeft);
        _right = rightDoor.TweenLocalRotate(Vector3.Zero, DoorSeconds, RotateMode.Shortest);
    }

    /// <summary>A door's turn about its vertical axis in degrees, from -180 to 180 (0 is shut).</summary>
    public static float DoorYaw(Transform door)
    {
        var yaw = door.localEulerAngles.Y;
        return yaw > 180f ? yaw - 360f : yaw;
    }

    /// <summary>Swells the car once: one more purchase is on board.</summary>
    public void Inflation() => car.SetTrigger(s_inflate);

    /// <summary>Drives from <paramref name="from"/> to where the car stands now, then calls <paramref name="onArrived"/>.</summary>
    public void DriveIn(Vector3 from, float seconds, Action? onArrived)
    {
        var park = transform.position;
        transform.position = from;
        Drive(park, seconds, Ease.OutQuad, onArrived);
    }

    /// <summary>Drives away to <paramref name="to"/>, then calls <paramref name="onGone"/>.</summary>
    public void DriveOff(Vector3 to, float seconds, Action? onGone)
    {
        Close();
        Drive(to, seconds, Ease.InOutSine, onGone);
    }

    /// <summary>
    /// Puts the car back as a new copy of it stands, for its customer's next visit: at its place under the
    /// customer, doors shut, no drive, door swing or swell under way, its animation forgotten.
    /// </summary>
    public void ResetCar()
    {
        KillDoors();
        _drive.Kill();
        transform.localPosition = _builtPosition;
        transform.localRotation = _builtRotation;
        leftDoor.localRotation = _leftShut;
        rightDoor.localRotation = _rightShut;
        car.ResetParameters();
        (car.rig as IPoseReset)?.ResetPose();
    }

    /// <summary>Notes the car's place and its shut doors, as copied, for <see cref="ResetCar"/>.</summary>
    protected override void Awake()
    {
        _builtPosition = transform.localPosition;
        _builtRotation = transform.localRotation;
        // A car put together in play may get its doors after it woke; they are shut as made.
        _leftShut = leftDoor is not null ? leftDoor.localRotation : Quaternion.Identity;
        _rightShut = rightDoor is not null ? rightDoor.localRotation : Quaternion.Identity;
    }

    /// <summary>True while the car drives to or from the kerb.</summary>
    public bool IsDriving => _drive.IsActive();

    private void Drive(Vector3 to, float seconds, Ease ease, Action? onDone)
    {
        _drive.Kill();
        _drive = transform.TweenMove(to, seconds).SetEase(ease);
        if (onDone is not null)
        {
            _drive.OnComplete(onDone);
        }
    }

    // Straight through the angle values, counted from the door's turn as -180 to 180: a door caught half-way
    // (a close interrupted by an open) swings back the short way instead of round through the car.
    private static Tween Swing(Transform door, float to, Action<float> set)
        => Tweens.Float(DoorYaw(door), to, DoorSeconds, set, door);

    private void SetLeft(float yaw) => leftDoor.localRotation = Mathf.Euler(0f, yaw, 0f);

    private void SetRight(float yaw) => rightDoor.localRotation = Mathf.Euler(0f, yaw, 0f);

    private void KillDoors()
    {
        _left.Kill();
        _right.Kill();
    }
}
