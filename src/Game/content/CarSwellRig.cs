using Engine.Tweening;

/// <summary>
/// A car's "inflate": at every trigger the body swells a little more and wobbles, as if the pizzas bought were
/// piling up inside, up to a limit.
/// </summary>
public sealed class CarSwellRig : Behaviour, IAnimatorRig, IPoseReset
{
    /// <summary>How much bigger the body gets at each purchase.</summary>
    public const float SwellStep = 0.03f;

    /// <summary>The largest swell.</summary>
    public const float MaxSwell = 0.24f;

    private static readonly int s_inflate = Animator.StringToHash("inflate");

    /// <summary>The body that swells (the doors and wheels stay as they are).</summary>
    public Transform body = null!;

    [SerializeField] private float _swell;
    private Tween _grow;

    /// <summary>The swell so far: 0 for a new car.</summary>
    public float swell => _swell;

    /// <inheritdoc/>
    public void Pose(Animator animator, float deltaTime)
    {
        // The swell is a tween of its own: nothing to pose until the next trigger.
        animator.Rest();
        if (!animator.ConsumeTrigger(s_inflate))
        {
            return;
        }

        _swell = MathF.Min(MaxSwell, _swell + SwellStep);
        _grow.Kill();
        var size = 1f + _swell;
        body.localScale = new Vector3(size + 0.08f, size - 0.04f, size + 0.08f);
        _grow = body.TweenScale(new Vector3(size), 0.35f).SetEase(Ease.OutBack);
    }

    /// <inheritdoc/>
    public void ResetPose()
    {
        _grow.Kill();
        _swell = 0f;
        body.localScale = Vector3.One;
    }
}
