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

    private Vector3 _moveDir;
    private Animator _animator = null!;
    private int _animSpeedHash;
    private float _animSpeed;
    private float _currentAnimSpeed;

    protected override void Awake()
    {
        _animator = transform.Find("Animator")!.GetComponent<Animator>()!;
        joyStickPanel!.gameObject.SetActive(true);
        joyStickPanel.OnJoyStickInput(OnJoyStickInput);
        _animSpeedHash = Animator.StringToHash("Speed");
    }

    protected override void FixedUpdate()
    {
        if (_animSpeed > 0.05f)
        {
            transform.position += _moveDir * (Time.fixedDeltaTime * SpeedOffset * speed);
        }
    }

    private void OnJoyStickInput(Vector2 inputDir)
    {
        // Standing with no push, every step below leaves everything as it is: an idle frame skips them.
        if (inputDir == Vector2.Zero && _moveDir == Vector3.Zero && _currentAnimSpeed == 0f)
        {
            return;
        }

        // During a close-up the player cannot see the cook: it stands still instead of walking on blind.
        var cameras = CameraManager.Instance;
        if (cameras.IsAlive() && cameras.IsPlaying)
        {
            _moveDir = Vector3.Zero;
            _animSpeed = 0f;
            _currentAnimSpeed = 0f;
            _animator.SetFloat(_animSpeedHash, 0f);
            return;
        }

        var yaw = Camera.main!.transform.localEulerAngles.Y;
        var world = Vector3.Transform(new Vector3(inputDir.X, 0f, inputDir.Y), Mathf.Euler(0f, yaw, 0f));

        var f = MathF.Min(1f, Time.deltaTime * 10f);
        _moveDir += (world - _moveDir) * f;

        var a = _moveDir.Length() / JoyStickPanel.Radius;
        _animSpeed = a > 0.1f ? a + 0.5f : 0f;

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
    }
}
