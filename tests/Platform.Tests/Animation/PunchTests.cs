/*
 * Checks TweenSystem.PunchScale, which swings an object's scale and brings it back. Each test
 * punches an icon, steps frames and watches the scale: its final value, its highest and lowest
 * points, and the effect of punches that overlap.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Animation;

public class PunchTests
{
    [Theory]
    [InlineData(0, 0f, 0.05f)]
    [InlineData(0, 1f, 0.3f)]
    [InlineData(10, 1f, 0.5f)]
    [InlineData(4, 0.5f, 1f)]
    public void Punch_returns_exactly_to_the_start_scale(int vibrato, float elasticity, float seconds)
    {
        // Uneven scale values show up a return to 1 or a mix-up of axes.
        using var fx = new EngineFixture(s => s.CreateObject("icon").Transform.LocalScale = new Vector3(0.7f, 1.3f, 1f));
        var icon = fx.Scene.Roots[0].Transform;
        var moved = false;
        fx.Scene.GetSystem<TweenSystem>().PunchScale(icon, new Vector3(0.3f), seconds, vibrato, elasticity);

        // Rounding comes before the cast because a quotient such as 0.3 s by frame time can land
        // just under 18, and truncation would then drop the last frame.
        for (var i = 0; i < (int)MathF.Round(seconds / EngineFixture.FrameSeconds); i++)
        {
            fx.Frames(1);
            moved |= icon.LocalScale != new Vector3(0.7f, 1.3f, 1f);
        }

        // Without this, a punch that did nothing would pass the exact check below.
        Assert.True(moved);
        Assert.Equal(new Vector3(0.7f, 1.3f, 1f), icon.LocalScale);
    }

    [Fact]
    public void Punch_without_vibrato_or_elasticity_only_grows_and_peaks_at_the_punch()
    {
        using var fx = new EngineFixture(s => s.CreateObject("icon"));
        var icon = fx.Scene.Roots[0].Transform;
        fx.Scene.GetSystem<TweenSystem>().PunchScale(icon, new Vector3(0.3f), 1f, vibrato: 0, elasticity: 0f);
        var peak = 0f;

        for (var i = 0; i < 60; i++)
        {
            fx.Frames(1);
            Assert.True(icon.LocalScale.X >= 1f);
            peak = MathF.Max(peak, icon.LocalScale.X);
        }

        // The peak is 1 + 0.3, compared to two decimals since it is sampled once a frame.
        Assert.Equal(1.3f, peak, 2);
    }

    [Fact]
    public void Elastic_punch_swings_below_the_start()
    {
        using var fx = new EngineFixture(s => s.CreateObject("icon"));
        var icon = fx.Scene.Roots[0].Transform;
        fx.Scene.GetSystem<TweenSystem>().PunchScale(icon, new Vector3(0.3f), 1f, vibrato: 3, elasticity: 1f);
        var lowest = 1f;

        for (var i = 0; i < 60; i++)
        {
            fx.Frames(1);
            lowest = MathF.Min(lowest, icon.LocalScale.X);
        }

        // The limit asks for a swing of more than a third of the 0.3 punch, well beyond rounding.
        Assert.True(lowest < 0.9f, $"lowest {lowest}");
    }

    [Fact]
    public void Punching_again_mid_punch_does_not_drift_the_rest_scale()
    {
        using var fx = new EngineFixture(s => s.CreateObject("icon"));
        var icon = fx.Scene.Roots[0].Transform;
        var tweens = fx.Scene.GetSystem<TweenSystem>();

        for (var i = 0; i < 5; i++)
        {
            tweens.PunchScale(icon, new Vector3(0.5f), 0.5f, 0, 0f);
            // 7 of the punch's 30 frames leave the scale away from 1 when the next one starts.
            // Taking that scale as the new rest would add up over the five rounds.
            fx.Frames(7);
        }
        // Enough for the last punch, which has 23 frames left, to run out.
        fx.Frames(40);

        Assert.Equal(Vector3.One, icon.LocalScale);
    }
}
