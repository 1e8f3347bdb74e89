/// <summary>
/// A customer's pose: the walk and carry of <see cref="CharacterRig"/>, and on the bool "Sitting" a seated pose,
/// legs forward and the body lowered onto the stool, blended in and out.
/// </summary>
public sealed class CustomerRig : Behaviour, IAnimatorRig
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
        walk.Pose(animator, deltaTime);
        _sit = Mathf.MoveTowards(_sit, animator.GetBool(s_sittingHash) ? 1f : 0f, deltaTime * SitBlendRate);
        if (_sit <= 0f)
        {
            return;
        }

        var seated = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SeatedLegAngle * Mathf.Deg2Rad);
        Blend(walk.legL, seated);
        Blend(walk.legR, seated);
        if (walk.model is not null)
        {
            walk.model.localPosition -= new Vector3(0f, SitDrop * _sit, 0f);
        }
    }

    private void Blend(Transform? limb, Quaternion seated)
    {
        if (limb is not null)
        {
            limb.localRotation = Quaternion.Slerp(limb.localRotation, seated, _sit);
        }
    }
}
