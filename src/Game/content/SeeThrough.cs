using Engine.UI;

/// <summary>
/// Lets the cook show through a sign: while the cook stands under a hint bubble on the screen (behind a counter,
/// delivering to it) the bubble fades to a ghost of itself, and comes back once the cook steps out from under it.
/// </summary>
public sealed class SeeThrough : Behaviour
{
    /// <summary>How much of the sign is left while the cook is under it.</summary>
    public const float GhostAlpha = 0.3f;

    /// <summary>Seconds a fade takes.</summary>
    public const float FadeSeconds = 0.15f;

    // The cook's body, as the camera sees it: up to the cap, and this far to either side.
    private const float BodyHeight = 1.9f;
    private const float BodyHalfWidth = 0.3f;

    /// <summary>Where the sign stands on the screen.</summary>
    public KeepOnScreen? keep;

    private Graphic[] _graphics = [];
    private float[] _alphas = [];
    private float _alpha = 1f;

    /// <summary>How much of the sign shows now (1 whole, <see cref="GhostAlpha"/> with the cook under it).</summary>
    public float Alpha => _alpha;

    /// <summary>
    /// Sets the sign up when it is built: its drawn parts are listed then, not when it first shows, so an unlock
    /// that brings a hint into view allocates nothing.
    /// </summary>
    public void Init(KeepOnScreen sign)
    {
        ArgumentNullException.ThrowIfNull(sign);
        keep = sign;
        _graphics = sign.rect is { } rect ? rect.GetComponentsInChildren<Graphic>(true) : [];
        _alphas = new float[_graphics.Length];
        for (var i = 0; i < _graphics.Length; i++)
        {
            _alphas[i] = _graphics[i].color.a;
        }
    }

    protected override void LateUpdate()
    {
        var target = keep is { OnScreenNow: true } && CookUnder(keep) ? GhostAlpha : 1f;
        if (_alpha == target)
        {
            // Faded as far as it goes: nothing changes until the cook moves or the sign stands elsewhere on the
            // screen (which a change of the view makes it do too).
            if (keep is not null && Cook() is { } cook)
            {
                updatesEachFrame = false;
                keep.WakeOnPlaceChange(this);
                cook.transform.WakeOnChange(this);
            }

            return;
        }

        var step = Time.deltaTime * (1f - GhostAlpha) / FadeSeconds;
        _alpha = target < _alpha ? MathF.Max(target, _alpha - step) : MathF.Min(target, _alpha + step);
        for (var i = 0; i < _graphics.Length; i++)
        {
            var c = _graphics[i].color;
            _graphics[i].color = new Color(c.r, c.g, c.b, _alphas[i] * _alpha);
        }
    }

    private static PlayerBehaviour? Cook()
    {
        var player = PlayerManager.Instance;
        return player.IsAlive() ? player.PlayerBehaviour : null;
    }

    private static bool CookUnder(KeepOnScreen sign)
    {
        if (Cook() is not { } cook || Camera.main is not { } camera)
        {
            return false;
        }

        var feet = cook.transform.position;
        var right = camera.transform.right * BodyHalfWidth;
        var low = camera.WorldToScreenPoint(feet);
        var high = camera.WorldToScreenPoint(feet + new Vector3(0f, BodyHeight, 0f));
        var side = camera.WorldToScreenPoint(feet + new Vector3(0f, BodyHeight, 0f) + right);
        if (low.Z <= 0f || high.Z <= 0f)
        {
            return false;
        }

        var half = MathF.Abs(side.X - high.X);
        var min = new Vector2(MathF.Min(low.X, high.X) - half, MathF.Min(low.Y, high.Y));
        var max = new Vector2(MathF.Max(low.X, high.X) + half, MathF.Max(low.Y, high.Y));
        return min.X < sign.ScreenMax.X && sign.ScreenMin.X < max.X && min.Y < sign.ScreenMax.Y && sign.ScreenMin.Y < max.Y;
    }
}
