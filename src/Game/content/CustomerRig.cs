/// <summary>
/// A customer's pose: the walk and carry of <see cref="CharacterRig"/>, and on the bool "Sitting" a seated pose,
/// legs forward and the body lowered onto the stool, blended in and out.
/// </summary>
public sealed class CustomerRig : Behaviour, IAnimatorRig, IPoseReset
{
    /// <summary>Leg pitch while seated, in degrees (negative is forward).</summary>
    public const float SeatedLegAngle = -80f;

    private const float SitBlendRate = 5f;
    private const float SitDrop = 0.1f;

    private static readonly int s_sittingHash = Animator.StringToHash("Sitting");

    /// <summary>The walking rig this one builds on.</summary>
    public CharacterRig walk = null!;

    [SerializeField] private float _sit;

    /// <summary>How far the seated pose is blended in, 0 to 1.</summary>
    public float sit => _sit;

    /// <inheritdoc/>
    public void Pose(Animator animator, float deltaTime)
    {
        // The seated pose blends over the walk before anything is written: each limb is set once a frame, and a
        // customer sitting still moves nothing.
        walk.Evaluate(animator, deltaTime);
        _sit = Mathf.MoveTowards(_sit, animator.GetBool(s_sittingHash) ? 1f : 0f, deltaTime * SitBlendRate);
        if (_sit > 0f)
        {
            var seated = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SeatedLegAngle * Mathf.Deg2Rad);
            walk.LegLPose = Blend(walk.LegLPose, seated);
            walk.LegRPose = Blend(walk.LegRPose, seated);
            walk.ModelPose -= new Vector3(0f, SitDrop * _sit, 0f);
        }

        walk.Apply();
        if (walk.AtRest(animator) && _sit == (animator.GetBool(s_sittingHash) ? 1f : 0f))
        {
            animator.Rest();
        }
    }

    /// <inheritdoc/>
    public void ResetPose()
    {
        _sit = 0f;
        walk.ResetPose();
    }

    private Quaternion Blend(Quaternion pose, Quaternion seated) => Quaternion.Slerp(CharacterRig.AsWritten(pose), seated, _sit);
}
