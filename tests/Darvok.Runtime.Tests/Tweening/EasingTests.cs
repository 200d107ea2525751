/*
 * Checks Easing.Evaluate at its ends, at known midpoints and, for two curves, below zero. The
 * theories feed it one Ease at a time.
 */
using Darvok.Runtime.Tweening;

namespace Darvok.Runtime.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Read from the enum, so a newly added Ease is tested at its ends without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Just inside the ends the curves are continuous with them.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-6f), 2);
        // Two decimals leave room for steep ends: a circular curve has already moved by about
        // 0.0014 after a step of 1e-6.
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-6f), 2);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void Curves_match_the_standard_equations_at_known_points(Ease ease, float t, float expected)
    {
        // The expected values follow from the formulas: InQuart gives 0.5^4 = 0.0625, and InBounce
        // mirrors OutBounce, 1 - 0.765625 = 0.234375.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InElastic)]
    public void Anticipating_curves_dip_below_zero_before_rising(Ease ease)
    {
        // Samples 0.01 to 0.99; a single negative value is enough.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(ease, i / 100f) < 0f);
    }
}
