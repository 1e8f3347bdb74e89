/// <summary>
/// Poses the chef from its animator: a pressing move over the belt for each "work" trigger, and a slump
/// (body tilted, arms hanging, slow breathing) while "sleep" is set. Built on a primitive character's parts.
/// </summary>
public sealed class ChefRig : Behaviour, IAnimatorRig
{
    /// <summary>Seconds of one pressing move.</summary>
    public const float WorkDuration = 0.45f;

    private const float ReadyArms = -62f;
    private const float PressArms = -100f;
    private const float SleepArms = -8f;
    private const float SleepBlendRate = 2.5f;

    private static readonly int s_workHash = Animator.StringToHash("work");
    private static readonly int s_sleepHash = Animator.StringToHash("sleep");

    public Transform? model;
    public Transform? armL;
    public Transform? armR;

    [SerializeField] private float _work = 1f;
    [SerializeField] private float _sleep;
    [SerializeField] private float _breath;

    /// <summary>How far into the slump the chef is, 0 to 1.</summary>
    public float sleepAmount => _sleep;

    /// <inheritdoc/>
    public void Pose(Animator animator, float deltaTime)
    {
        if (animator.ConsumeTrigger(s_workHash))
        {
            _work = 0f;
        }

        _work = MathF.Min(1f, _work + (deltaTime / WorkDuration));
        _sleep = Mathf.MoveTowards(_sleep, animator.GetBool(s_sleepHash) ? 1f : 0f, deltaTime * SleepBlendRate);
        // The chef breathes all the time, so each frame's work is kept to the few calls the breath needs: the
        // wrap-around only when the cycle passes a turn, one sine, and the body's tilt again only when it changed.
        var breath = _breath + (deltaTime * (_sleep > 0.5f ? 1.4f : 2.6f));
        _breath = breath >= MathF.Tau ? breath % MathF.Tau : breath;
        var sine = MathF.Sin(_breath);

        // One press: down fast, up slower.
        var press = _work < 1f ? MathF.Sin(MathF.Pow(_work, 0.6f) * MathF.PI) : 0f;
        var arms = Mathf.Lerp(Mathf.Lerp(ReadyArms, PressArms, press), SleepArms, _sleep);
        if (model is not null)
        {
            if (!_tiltKnown || press != _tiltPress || _sleep != _tiltSleep)
            {
                _tiltKnown = true;
                _tiltPress = press;
                _tiltSleep = _sleep;
                _tilt = Mathf.Euler((8f * press) + (16f * _sleep), 0f, 9f * _sleep);
            }

            var dip = (-0.06f * press) - (0.05f * _sleep) + (0.008f * sine);
            model.SetLocalPositionAndRotation(new Vector3(0f, dip, 0f), _tilt);
        }

        Pitch(armL, arms + (sine * 2f));
        Pitch(armR, arms - (sine * 2f));
    }

    // The body's tilt and what it was worked out from (a new copy works it out again).
    private bool _tiltKnown;
    private float _tiltPress;
    private float _tiltSleep;
    private Quaternion _tilt;

    private static void Pitch(Transform? limb, float degrees)
    {
        if (limb is not null)
        {
            limb.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathf.Deg2Rad);
        }
    }
}
