/*
 * Checks the easing curves as pure functions of progress. Rules that hold for all curves run over
 * each value of the enum, so a newly added curve is tested without changes here. Fixed points and
 * the curves that leave the range 0 to 1 have their own cases.
 */
using Brannok.Engine.Tweening;

namespace Brannok.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllCurves => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_0_and_ends_at_1_and_clamps_outside(Ease ease)
    {
        // The ends are compared without tolerance, because a tween has to land exactly on its
        // target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_is_continuous(Ease ease)
    {
        var previous = Easing.Evaluate(ease, 0f);
        for (var i = 1; i <= 1000; i++)
        {
            var value = Easing.Evaluate(ease, i / 1000f);
            // Progress moves by 0.001 a step, so a change of 0.05 would mean a slope of 50, which
            // points to a break between two pieces of a curve.
            Assert.True(MathF.Abs(value - previous) < 0.05f, $"{ease} jumps at {i / 1000f}: {previous} -> {value}");
            previous = value;
        }
    }

    /// <summary>
    /// InOutCubic joins two halves: 4 * 0.25^3 = 0.0625 on the way in, and 1 - 0.5^3 / 2 = 0.9375
    /// at 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// One sample below zero between 0.01 and 0.99 is enough. Only progress is clamped, not the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InElastic)]
    public void Anticipating_curves_dip_below_zero(Ease ease) =>
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(ease, i / 100f) < 0f);

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Overshooting_curves_pass_above_one(Ease ease) =>
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(ease, i / 100f) > 1f);
}
