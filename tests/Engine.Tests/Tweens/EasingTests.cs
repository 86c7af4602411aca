/*
 * Checks the curves of Easing.Evaluate by properties that tweens depend on: exact ends, mirrored
 * halves, known midpoints and clamped progress. The end test takes its cases from the Ease enum
 * itself, so a new member is covered at once, while the other tests list theirs by hand.
 */
using Pimo.Engine.Tweens;

namespace Pimo.Engine.Tests.Tweens;

[Parallel]
public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // If a curve missed its ends, every tween using it would stop short of (or jump at) its end value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6f);
    }

    /// <summary>
    /// InOut is found as outEase + 1, so the enum must keep each InOut directly after its Out;
    /// reordering it would test the wrong curve.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void Out_is_in_played_backwards_and_in_out_is_symmetric(Ease inEase, Ease outEase)
    {
        // If a family's halves disagreed, a yoyo on Out would not retrace its In and InOut would lurch at its middle.
        var inOut = outEase + 1;
        // Samples run from 0.05 to about 0.95 in ten steps; the ends have their own test.
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            // For InQuad at t = 0.25, 1 - 0.75 * 0.75 = 0.4375, which is what OutQuad must give
            // there.
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 1e-5f);
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), 1e-5f);
        }
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 1e-5f);
    }

    /// <summary>
    /// The values follow from the formulas at 0.5: InSine is 1 - cos(45°), InCirc is 1 -
    /// sqrt(0.75), and InExpo is 2 to the power -5, which happens to equal InQuint's 0.5 to the
    /// fifth. InBack and InElastic are negative because they dip below the start first.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.InCirc, 0.1339746f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Each_family_has_its_standard_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 1e-5f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_outside_0_to_1_is_clamped(float t, float expected)
    {
        // Compared without a tolerance, so clamped progress must give exactly 0 or 1. NaN fails
        // every ordinary comparison, so simple range checks alone would let it through.
        Assert.Equal(expected, Easing.Evaluate(Ease.OutBack, t));
    }
}
