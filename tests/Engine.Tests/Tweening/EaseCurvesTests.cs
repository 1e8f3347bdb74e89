/*
 * Checks EaseCurves.Evaluate at the start, middle and end of each listed curve, then samples
 * OutBack across its whole range for the overshoot that three points cannot show.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseCurvesTests
{
    /// <summary>
    /// The second value is the result at 0.5: InCubic gives 0.5³ = 0.125 and OutCubic mirrors it to
    /// 0.875. InBack is negative there because it first pulls back below the start.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    public void Ease_starts_at_zero_ends_at_one_and_passes_its_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
        Assert.Equal(atHalf, EaseCurves.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void Out_back_overshoots_and_settles()
    {
        var peak = 0f;
        for (var i = 0; i <= 100; i++)
        {
            peak = MathF.Max(peak, EaseCurves.Evaluate(Ease.OutBack, i / 100f));
        }

        Assert.InRange(peak, 1.09f, 1.11f);
    }
}
