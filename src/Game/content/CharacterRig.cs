/// <summary>
/// Poses a primitive character from its animator: a walk cycle from "Speed" (legs and arms swing, the
/// body bobs, the cycle runs faster with the speed) and arms held forward under the carried stack for
/// "Holding".
/// </summary>
public class CharacterRig : Behaviour, IAnimatorRig, IAnimatorClipSource, IPoseReset
{
    /// <summary>Standing still (layer 0).</summary>
    public static readonly AnimationClip IdleClip = new("Idle", 1f, isLooping: true);

    /// <summary>One stride cycle at "Speed" 1 (layer 0).</summary>
    public static readonly AnimationClip WalkClip = new("Walk", MathF.Tau / StrideRate, isLooping: true);

    /// <summary>Arms held forward under the stack (layer 1, over the legs).</summary>
    public static readonly AnimationClip HoldClip = new("Hold", 1f / HoldBlendRate, isLooping: false);

    /// <summary>Radians of the walk cycle per second per unit of "Speed".</summary>
    public const float StrideRate = 10f;

    /// <summary>Largest leg swing either way, in degrees.</summary>
    public const float MaxSwing = 32f;

    /// <summary>Arm pitch while holding: forward and a little down, in degrees.</summary>
    public const float HoldAngle = -78f;

    private const float BobHeight = 0.05f;
    private const float HoldBlendRate = 8f;

    // Walking starts at "Speed" 0.6; from there the swing is full.
    private const float FullSwingSpeed = 0.6f;

    private static readonly int s_speedHash = Animator.StringToHash("Speed");
    private static readonly int s_holdingHash = Animator.StringToHash("Holding");

    public Transform? model;
    public Transform? armL;
    public Transform? armR;
    public Transform? legL;
    public Transform? legR;

    [SerializeField] private float _phase;
    [SerializeField] private float _hold;

    // What Apply wrote last, so that a limb whose pose holds is not touched.
    private bool _written;
    private Vector3 _wroteModel;
    private Quaternion _wroteLegL;
    private Quaternion _wroteLegR;
    private Quaternion _wroteArmL;
    private Quaternion _wroteArmR;

    /// <summary>The walk cycle's angle in radians, in [0, 2 pi).</summary>
    public float phase => _phase;

    /// <summary>How far the arms are in the holding pose, 0 to 1.</summary>
    public float hold => _hold;

    /// <inheritdoc/>
    public void Pose(Animator animator, float deltaTime)
    {
        Evaluate(animator, deltaTime);
        Apply();
        if (AtRest(animator))
        {
            animator.Rest();
        }
    }

    /// <summary>
    /// True when the pose just worked out stays the same while the parameters do: standing (a "Speed" of 0 or
    /// less stops the cycle) with the arms all the way in or out of the carry pose.
    /// </summary>
    public bool AtRest(Animator animator)
        => !(animator.GetFloat(s_speedHash) > 0f) && _hold == (animator.GetBool(s_holdingHash) ? 1f : 0f);

    /// <summary>This frame's left leg turn, worked out by <see cref="Evaluate"/>; a rig built on this one may blend over it.</summary>
    public Quaternion LegLPose { get; set; } = Quaternion.Identity;

    /// <summary>This frame's right leg turn.</summary>
    public Quaternion LegRPose { get; set; } = Quaternion.Identity;

    /// <summary>This frame's left arm turn.</summary>
    public Quaternion ArmLPose { get; set; } = Quaternion.Identity;

    /// <summary>This frame's right arm turn.</summary>
    public Quaternion ArmRPose { get; set; } = Quaternion.Identity;

    /// <summary>This frame's place of the model (the walk's bob).</summary>
    public Vector3 ModelPose { get; set; }

    /// <summary>
    /// Works out this frame's walk and carry pose without writing it: a rig that blends its own pose over it (a
    /// seated one) changes the poses, then <see cref="Apply"/> writes each limb once, and a pose that holds still
    /// moves nothing.
    /// </summary>
    public void Evaluate(Animator animator, float deltaTime)
    {
        var speed = MathF.Max(0f, animator.GetFloat(s_speedHash));
        _phase = (_phase + (deltaTime * speed * StrideRate)) % MathF.Tau;
        _hold = Mathf.MoveTowards(_hold, animator.GetBool(s_holdingHash) ? 1f : 0f, deltaTime * HoldBlendRate);

        var amount = Mathf.Clamp01(speed / FullSwingSpeed);
        var swing = MathF.Sin(_phase) * MaxSwing * amount;
        LegLPose = Pitch(swing);
        LegRPose = Pitch(-swing);

        // Arms swing against the legs, and rise to the carry pose as the hold blends in.
        ArmLPose = Pitch(Mathf.Lerp(-swing * 0.8f, HoldAngle, _hold));
        ArmRPose = Pitch(Mathf.Lerp(swing * 0.8f, HoldAngle, _hold));
        ModelPose = new Vector3(0f, MathF.Abs(MathF.Sin(_phase)) * BobHeight * amount, 0f);
    }

    /// <summary>Writes the poses <see cref="Evaluate"/> worked out (and a rig built on this one changed).</summary>
    public void Apply()
    {
        // Only what changed since the last write is written: a seated worker talking with one hand moves that
        // arm and touches no other part. A new copy writes everything once.
        if (!_written)
        {
            _written = true;
            _wroteModel = ModelPose;
            _wroteLegL = LegLPose;
            _wroteLegR = LegRPose;
            _wroteArmL = ArmLPose;
            _wroteArmR = ArmRPose;
            if (model is not null)
            {
                model.localPosition = ModelPose;
            }

            Turn(legL, LegLPose);
            Turn(legR, LegRPose);
            Turn(armL, ArmLPose);
            Turn(armR, ArmRPose);
            return;
        }

        if (model is not null && ModelPose != _wroteModel)
        {
            _wroteModel = ModelPose;
            model.localPosition = ModelPose;
        }

        TurnChanged(legL, LegLPose, ref _wroteLegL);
        TurnChanged(legR, LegRPose, ref _wroteLegR);
        TurnChanged(armL, ArmLPose, ref _wroteArmL);
        TurnChanged(armR, ArmRPose, ref _wroteArmR);
    }

    private static void TurnChanged(Transform? limb, Quaternion pose, ref Quaternion wrote)
    {
        if (pose != wrote)
        {
            wrote = pose;
            Turn(limb, pose);
        }
    }

    /// <inheritdoc/>
    public void ResetPose()
    {
        // As built: every limb straight, the model on its origin, the stride at its start, hands empty.
        _phase = 0f;
        _hold = 0f;
        LegLPose = LegRPose = ArmLPose = ArmRPose = Quaternion.Identity;
        ModelPose = Vector3.Zero;
        Apply();
    }

    /// <summary>A limb's turn as a blend starts from it: the turn as the limb keeps it once written.</summary>
    public static Quaternion AsWritten(Quaternion pose) => Quaternion.Normalize(pose);

    /// <inheritdoc/>
    public void GetPlayingClips(Animator animator, int layerIndex, List<AnimatorClipInfo> clips)
    {
        if (layerIndex == 0)
        {
            var walk = Mathf.Clamp01(MathF.Max(0f, animator.GetFloat(s_speedHash)) / FullSwingSpeed);
            clips.Add(walk > 0f ? new AnimatorClipInfo(WalkClip, walk) : new AnimatorClipInfo(IdleClip, 1f));
        }
        else if (layerIndex == 1 && _hold > 0f)
        {
            clips.Add(new AnimatorClipInfo(HoldClip, _hold));
        }
    }

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathf.Deg2Rad);

    private static void Turn(Transform? limb, Quaternion pose)
    {
        if (limb is not null)
        {
            limb.localRotation = pose;
        }
    }
}
