/*
 * Checks the Easing curves by value: exact end points for all members of Ease, known midpoints,
 * and no backward step in curves that should only rise.
 */
using Featherdrop.Platform.Animation;

namespace Featherdrop.Platform.Tests.Animation;

public class EasingTests
{
    /// <summary>
    /// Reads the cases from the enum, so a new ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// Values follow from the formulas: InCubic gives 0.5³ = 0.125 and OutSine gives sin(π/4),
    /// about 0.7071. Results above 1 are right for OutBack and OutElastic, which overshoot before
    /// they settle.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Midpoint_matches_the_curve(Ease ease, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);

    /// <summary>
    /// Overshooting and bouncing curves must stay off this list, because they do fall on their way
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutExpo)]
    public void Monotone_curves_never_step_backwards(Ease ease)
    {
        var previous = 0f;
        for (var i = 1; i <= 100; i++)
        {
            var v = Easing.Evaluate(ease, i / 100f);
            // The small margin absorbs float rounding where the curve is almost flat.
            Assert.True(v >= previous - 1e-6f, $"{ease} fell from {previous} to {v} at {i / 100f}");
            previous = v;
        }
    }
}
