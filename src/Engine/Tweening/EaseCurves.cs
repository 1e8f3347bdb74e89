/*
 * Maps a tween's linear progress to eased progress as a pure calculation that holds no state. The
 * tween system calls Evaluate for each value it applies and uses the result as a fraction of the
 * way to the target. The back eases leave the range 0 to 1 on the way, so callers must not rely on
 * a bounded result.
 */
namespace Engine.Tweening;

/// <summary>The ease formulas: progress in, eased progress out (0 maps to 0, 1 to 1).</summary>
public static class EaseCurves
{
    /// <summary>The overshoot of the back eases.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The eased value of <paramref name="t"/> (0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        const float c1 = BackOvershoot;
        const float c2 = c1 * 1.525f;
        // One more than c1, so that InBack ends on c3 - c1 = 1.
        const float c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                // The second half mirrors the first: t = 0.75 gives 1 - 0.5 * 0.5 / 2 = 0.875.
                return t < 0.5f ? 2f * t * t : 1f - (Square((-2f * t) + 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Cube(1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (Cube((-2f * t) + 2f) / 2f);
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack:
                // Negative while t is below c1 / c3, about 0.63; this is the pull back.
                return (c3 * t * t * t) - (c1 * t * t);
            case Ease.OutBack:
                return 1f + (c3 * Cube(t - 1f)) + (c1 * Square(t - 1f));
            case Ease.InOutBack:
                return t < 0.5f
                    ? Square(2f * t) * (((c2 + 1f) * 2f * t) - c2) / 2f
                    : ((Square((2f * t) - 2f) * (((c2 + 1f) * ((t * 2f) - 2f)) + c2)) + 2f) / 2f;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    private static float Square(float v) => v * v;

    private static float Cube(float v) => v * v * v;
}
