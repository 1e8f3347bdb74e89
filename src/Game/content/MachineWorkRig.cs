using Engine.Tweening;

/// <summary>A machine's "work" animation: a short squash of the machine each time the trigger fires.</summary>
public sealed class MachineWorkRig : Behaviour, IAnimatorRig
{
    private static readonly int s_work = Animator.StringToHash("work");
    private Tween _punch;

    /// <inheritdoc/>
    public void Pose(Animator animator, float deltaTime)
    {
        if (animator.ConsumeTrigger(s_work))
        {
            _punch.Kill(complete: true);
            _punch = animator.transform.TweenPunchScale(new Vector3(0.12f, -0.12f, 0.12f), 0.3f, 6, 0.6f);
        }

        // The squash is a tween of its own: nothing to pose until the next trigger.
        animator.Rest();
    }
}
