/// <summary>
/// Poses a worker: the walk and carry of <see cref="CharacterRig"/>, blended into a seated pose on "Sit" (legs
/// forward, hips down on the bench). Seated workers differ by "sitType" (hands on the table or in the lap) and,
/// with company ("sitNum" above 1), the one with a free hand talks with it.
/// </summary>
public sealed class WorkerRig : Behaviour, IAnimatorRig, IPoseReset
{
    /// <summary>Leg pitch when seated, in degrees: forward, a little short of level.</summary>
    public const float SitLegAngle = -82f;

    /// <summary>How far the hips drop onto the seat.</summary>
    public const float SitDrop = 0.07f;

    private const float SitBlendRate = 5f;

    private static readonly int s_sitHash = Animator.StringToHash("Sit");
    private static readonly int s_sitTypeHash = Animator.StringToHash("sitType");
    private static readonly int s_sitNumHash = Animator.StringToHash("sitNum");

    /// <summary>The walking and carrying rig of the same figure.</summary>
    public CharacterRig? body;

    [SerializeField] private float _sit;
    [SerializeField] private float _clock;

    /// <summary>How far the figure is in the seated pose, 0 to 1.</summary>
    public float sit => _sit;

    /// <inheritdoc/>
    public void Pose(Animator animator, float deltaTime)
    {
        // The seated pose blends over the walk before anything is written: each limb is set once a frame, and a
        // worker sitting still moves nothing.
        body?.Evaluate(animator, deltaTime);
        _sit = Mathf.MoveTowards(_sit, animator.GetBool(s_sitHash) ? 1f : 0f, deltaTime * SitBlendRate);
        _clock += deltaTime;
        var settled = _sit == (animator.GetBool(s_sitHash) ? 1f : 0f);
        if (body is null)
        {
            if (settled)
            {
                animator.Rest();
            }

            return;
        }

        var talking = false;
        if (_sit > 0f)
        {
            body.LegLPose = Blend(body.LegLPose, SitLegAngle);
            body.LegRPose = Blend(body.LegRPose, SitLegAngle);
            var handsOnTable = (int)animator.GetFloat(s_sitTypeHash) % 2 == 0;
            talking = !handsOnTable && animator.GetFloat(s_sitNumHash) > 1f;
            body.ArmLPose = Blend(body.ArmLPose, handsOnTable ? -62f : -18f);
            body.ArmRPose = Blend(body.ArmRPose, handsOnTable ? -62f : talking ? -95f + (20f * MathF.Sin(_clock * 5f)) : -18f);
            body.ModelPose = Vector3.Lerp(body.ModelPose, new Vector3(0f, -SitDrop, 0f), _sit);
        }

        body.Apply();

        // A talking hand keeps moving; any other pose holds until a parameter changes.
        if (settled && !talking && body.AtRest(animator))
        {
            animator.Rest();
        }
    }

    /// <inheritdoc/>
    public void ResetPose()
    {
        _sit = 0f;
        _clock = 0f;
        body?.ResetPose();
    }

    // Fully seated the blend is the seated pose itself: a talking worker is posed every frame, and a
    // spherical blend's first call in a frame costs microseconds of cold code for no change.
    private Quaternion Blend(Quaternion pose, float degrees)
    {
        var seated = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathf.Deg2Rad);
        return _sit >= 1f ? seated : Quaternion.Slerp(CharacterRig.AsWritten(pose), seated, _sit);
    }
}
