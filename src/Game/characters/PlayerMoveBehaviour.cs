using Engine.Physics;

/// <summary>
/// Turns the joystick's offset into the player's walk: smoothed camera-relative direction, facing and the
/// "Speed" parameter once per frame, the translation once per physics step.
/// </summary>
public class PlayerMoveBehaviour : Behaviour
{
    /// <summary>World units per second per joystick unit at <see cref="speed"/> 1.</summary>
    public const float SpeedOffset = 0.07f;

    /// <summary>Speed multiplier, set from the player's speed upgrade.</summary>
    public float speed = 1f;

    /// <summary>The scene's joystick panel.</summary>
    public JoyStickPanel? joyStickPanel;

    // Far below the 0.01 under which the cook no longer turns, in joystick units (a full push is 50).
    private const float StillDirection = 1e-3f;

    // At or below this "Speed" the cook's legs hardly move and the steps leave it where it stands.
    private const float WalkSpeed = 0.05f;

    // Pushed head-on at an edge that covers no more than this much of the body's width, the cook is eased round it.
    private const float EdgeRayHeight = 0.3f;
    private const float EdgeReach = 0.15f;
    private const float HeadOn = 0.94f;

    private Vector3 _moveDir;
    private float _bodyRadius = 0.4f;
    private Animator _animator = null!;
    private int _animSpeedHash;
    private float _animSpeed;
    private float _currentAnimSpeed;

    protected override void Awake()
    {
        _animator = transform.Find("Animator")!.GetComponent<Animator>()!;
        joyStickPanel!.gameObject.SetActive(true);
        joyStickPanel.OnJoyStickPush(OnJoyStickInput);
        _animSpeedHash = Animator.StringToHash("Speed");
        if (GetComponent<CapsuleCollider>() is { } body)
        {
            _bodyRadius = body.radius;
        }

        // Standing, the steps have nothing to do: the joystick's next push wakes them.
        updatesEachFrame = false;
    }

    protected override void FixedUpdate()
    {
        if (_animSpeed > WalkSpeed)
        {
            var move = _moveDir;
            move += RoundEdge(move);
            transform.position += move * (Time.fixedDeltaTime * SpeedOffset * speed);
        }
    }

    // Walls stop the cook flat on and slide it along them when pushed slantwise; pushed straight at a doorway with a
    // little of its body past the doorway's edge it would stop dead there. A sideways push as strong as the walk
    // eases it off the edge: only when the middle of the body is clear, one side is blocked and the push meets the
    // blocking face head-on (a slantwise push already slides).
    private Vector3 RoundEdge(Vector3 move)
    {
        var length = move.Length();
        if (length < 1e-3f)
        {
            return Vector3.Zero;
        }

        var dir = move / length;
        var side = new Vector3(dir.Z, 0f, -dir.X);
        var origin = transform.position + new Vector3(0f, EdgeRayHeight, 0f);
        var reach = _bodyRadius + EdgeReach;
        if (Blocked(origin, dir, reach, out _))
        {
            return Vector3.Zero;
        }

        var edge = _bodyRadius - 0.02f;
        var right = Blocked(origin + (side * edge), dir, reach, out var rightNormal);
        var left = Blocked(origin - (side * edge), dir, reach, out var leftNormal);
        if (right == left)
        {
            return Vector3.Zero;
        }

        var normal = right ? rightNormal : leftNormal;
        return -Vector3.Dot(normal, dir) < HeadOn ? Vector3.Zero : side * (right ? -length : length);
    }

    // Against the fixed scenery only: people and loose items are pushed, not walked round.
    private static bool Blocked(Vector3 origin, Vector3 dir, float reach, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (!Physics.Raycast(origin, dir, out var hit, reach, ~(1 << StackObjectsContainerBehaviour.CharacterLayer)) || hit.rigidbody is not null)
        {
            return false;
        }

        normal = hit.normal;
        return true;
    }

    // True while a push of (0, 0) would still change the walk: the joystick may sleep once it is false.
    private bool OnJoyStickInput(Vector2 inputDir)
    {
        // Standing with no push, every step below leaves everything as it is: an idle frame skips them.
        if (inputDir == Vector2.Zero && _moveDir == Vector3.Zero && _currentAnimSpeed == 0f)
        {
            return false;
        }

        // During a close-up the player cannot see the cook: it stands still instead of walking on blind.
        var cameras = CameraManager.Instance;
        if (cameras.IsAlive() && cameras.IsPlaying)
        {
            _moveDir = Vector3.Zero;
            _animSpeed = 0f;
            _currentAnimSpeed = 0f;
            _animator.SetFloat(_animSpeedHash, 0f);
            updatesEachFrame = false;
            return false;
        }

        var yaw = Camera.main!.transform.localEulerAngles.Y;
        var world = Vector3.Transform(new Vector3(inputDir.X, 0f, inputDir.Y), Mathf.Euler(0f, yaw, 0f));

        var f = MathF.Min(1f, Time.deltaTime * 10f);
        _moveDir += (world - _moveDir) * f;

        var a = _moveDir.Length() / JoyStickPanel.Radius;
        _animSpeed = a > 0.1f ? a + 0.5f : 0f;
        updatesEachFrame = _animSpeed > WalkSpeed;

        _currentAnimSpeed += (_animSpeed - _currentAnimSpeed) * f;
        if (MathF.Abs(_animSpeed - _currentAnimSpeed) < AIBehaviour.SpeedSnap)
        {
            // The ease never quite gets there; standing still, the cook's legs stop and its pose rests.
            _currentAnimSpeed = _animSpeed;
        }

        _animator.SetFloat(_animSpeedHash, _currentAnimSpeed);

        var length = _moveDir.Length();
        if (inputDir == Vector2.Zero && length < StillDirection)
        {
            // The ease towards no push never quite gets there; this close it turns and moves nothing.
            _moveDir = Vector3.Zero;
            length = 0f;
        }

        if (length > 0.01f)
        {
            var target = Mathf.LookRotation(_moveDir, Vector3.UnitY);
            transform.rotation = Quaternion.Lerp(transform.rotation, target, f);
        }

        if (length > JoyStickPanel.Radius)
        {
            _moveDir *= JoyStickPanel.Radius / length;
        }

        return _moveDir != Vector3.Zero || _currentAnimSpeed != 0f;
    }
}
