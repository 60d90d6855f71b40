/*
 * Checks the tween system by running whole engine frames and comparing the values that tweens
 * write through their setters. Each test builds an EngineFixture, gets the TweenSystem from its
 * scene, starts a tween with To or a transform helper, then steps frames and reads the result.
 * Frames last a sixtieth of a second, so 30 of them make the half second most tweens use. The
 * tests cover exact end times, delays, loops, killing, destroyed targets, reused records and
 * unscaled time.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Animation;

public class TweenSystemTests
{
    private const float Frame = EngineFixture.FrameSeconds;

    /// <summary>
    /// The tuple can't be disposed itself, so each caller must hold the fixture in its own using
    /// declaration.
    /// </summary>
    private static (EngineFixture Fx, TweenSystem Tweens, SceneObject Box) Setup()
    {
        var fx = new EngineFixture(s => s.CreateObject("box"));
        return (fx, fx.Scene.GetSystem<TweenSystem>(), fx.Scene.Roots[0]);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f)]
    [InlineData(Ease.OutBack, 1f)]
    [InlineData(Ease.OutElastic, 0.25f)]
    [InlineData(Ease.InOutSine, 2f)]
    public void Value_reaches_the_end_exactly_on_the_frame_its_duration_ends(Ease ease, float seconds)
    {
        using var fx = new EngineFixture(_ => { });
        var value = -1f;
        // Auto-kill is off so the handle can still answer IsComplete after the last frame.
        var t = fx.Scene.GetSystem<TweenSystem>().To(0.1f, 0.7f, seconds, v => value = v).SetEase(ease).SetAutoKill(false);
        // Rounding guards the cast: 0.25 s is 15 frames, but a float quotient just below 15 would
        // be cut to 14.
        var frames = (int)MathF.Round(seconds / Frame);

        fx.Frames(frames - 1);
        Assert.False(t.IsComplete);
        fx.Frames(1);
        Assert.True(t.IsComplete);
        // There is no tolerance here: the last write must be the end value itself, not an
        // interpolation that lands near it.
        Assert.Equal(0.7f, value);
    }

    [Fact]
    public void Linear_vector_tween_is_halfway_at_half_time()
    {
        var (fx, tweens, box) = Setup();
        using var _ = fx;
        tweens.MoveLocal(box.Transform, new Vector3(10, 0, -4), 1f).SetEase(Ease.Linear);

        // Half of the one-second tween: X goes from 0 to 10 and reads 5, Z goes from 0 to -4 and
        // reads -2.
        fx.Frames(30);

        Assert.Equal(5f, box.Transform.LocalPosition.X, 3);
        Assert.Equal(-2f, box.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void Tween_made_during_a_frame_first_moves_in_the_next_one()
    {
        var (fx, tweens, box) = Setup();
        using var _ = fx;
        var value = 0f;
        // One frame runs first so the tween is made on a clock that is already going. The 30
        // frames after it must then cover its whole half second.
        fx.Frames(1);
        tweens.To(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear);
        Assert.Equal(0f, value);
        fx.Frames(30);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Delay_holds_the_start_and_shifts_the_end()
    {
        using var fx = new EngineFixture(_ => { });
        var value = -1f;
        fx.Scene.GetSystem<TweenSystem>().To(2f, 4f, 0.5f, v => value = v).SetDelay(0.5f);

        // 29 frames are still inside the 30-frame delay. The -1 surviving shows that the setter
        // isn't called at all while the tween waits, not even with the start value 2.
        fx.Frames(29);
        Assert.Equal(-1f, value);
        // Frame 59 is 29 frames into the tween, so the value must still be short of 4; frame 60
        // ends delay plus duration.
        fx.Frames(30);
        Assert.InRange(value, 2f, 3.9999f);
        fx.Frames(1);
        Assert.Equal(4f, value);
    }

    /// <summary>
    /// A yoyo turns round each cycle: two cycles go 0 to 1 to 0 and end at 0, three end at 1. A
    /// restart jumps back to 0 before each cycle, so it ends at 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void Loops_end_where_their_last_cycle_ends(LoopType type, int loops, float expected)
    {
        using var fx = new EngineFixture(_ => { });
        var value = -1f;
        var completions = 0;
        fx.Scene.GetSystem<TweenSystem>().To(0f, 1f, 0.5f, v => value = v)
            .SetLoops(loops, type).OnComplete(() => completions++);

        fx.Frames(30 * loops);

        Assert.Equal(expected, value);
        // The callback belongs to the whole tween, so it must not run once per cycle.
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_comes_back_through_the_middle()
    {
        using var fx = new EngineFixture(_ => { });
        var value = -1f;
        fx.Scene.GetSystem<TweenSystem>().To(0f, 1f, 0.5f, v => value = v)
            .SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);

        // 0.75 s is one full cycle forward and half of the way back, which puts a linear value at
        // 0.5.
        fx.Frames(45);

        Assert.Equal(0.5f, value, 3);
    }

    [Fact]
    public void Kill_stops_writes_and_skips_the_callback()
    {
        using var fx = new EngineFixture(_ => { });
        var value = 0f;
        var completed = false;
        var t = fx.Scene.GetSystem<TweenSystem>().To(0f, 1f, 0.5f, v => value = v).OnComplete(() => completed = true);
        fx.Frames(10);
        // Read before Kill, so a kill that jumped to the end value would fail the comparison
        // below.
        var atKill = value;

        t.Kill();
        // Together with the first 10 frames this goes well past frame 30, where the tween would
        // have completed.
        fx.Frames(40);

        Assert.Equal(atKill, value);
        Assert.False(completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Tween_on_a_destroyed_object_ends_silently()
    {
        var (fx, tweens, box) = Setup();
        using var _ = fx;
        var completed = false;
        var t = tweens.ScaleTo(box.Transform, new Vector3(3), 0.5f).OnComplete(() => completed = true);
        fx.Frames(5);

        fx.Scene.Destroy(box);
        fx.Frames(40);

        Assert.False(t.IsActive);
        Assert.False(completed);
        // The record must be given up as well, and the empty log shows that the destroyed target
        // raised no error or warning.
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Empty(fx.Memory.Entries);
    }

    [Fact]
    public void Tween_with_a_destroyed_target_component_ends_silently()
    {
        using var fx = new EngineFixture(s => s.CreateObject("o").AddComponent<SpyComponent>());
        var spy = fx.Scene.Roots[0].GetComponent<SpyComponent>()!;
        // The target is handed to To and comes back as the setter's argument, so the static lambda
        // captures nothing and the system knows which component the tween depends on.
        var t = fx.Scene.GetSystem<TweenSystem>().To(spy, 0f, 10f, 1f, static (o, v) => ((SpyComponent)o).Frames = (int)v);
        fx.Frames(5);

        fx.Scene.Destroy(spy);
        var before = spy.Frames;
        fx.Frames(10);

        Assert.False(t.IsActive);
        Assert.Equal(before, spy.Frames);
    }

    [Fact]
    public void Stale_handle_of_a_finished_tween_does_not_touch_the_record_reused_after_it()
    {
        using var fx = new EngineFixture(_ => { });
        var tweens = fx.Scene.GetSystem<TweenSystem>();
        var first = tweens.To(0f, 1f, 0.1f, _ => { });
        // The first tween needs only 6 frames, so after 10 it is finished and its record is free
        // for the second one.
        fx.Frames(10);
        var value = 0f;
        var second = tweens.To(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear);

        // Both calls go through the old handle. If either reached the second tween, it would not
        // get to 1 in its 30 frames.
        first.Kill();
        first.Pause();
        fx.Frames(30);

        // A tween that has just finished may already be inactive, so either state passes as long
        // as the value arrived.
        Assert.True(second.IsActive || value == 1f);
        Assert.Equal(1f, value);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Unscaled_tweens_run_while_game_time_is_stopped(bool unscaled, float expected)
    {
        using var fx = new EngineFixture(_ => { });
        // Frames still run at scale zero, but game time gains nothing from them; only the tween
        // set to unscaled time may advance.
        fx.Engine.Clock.TimeScale = 0f;
        var value = 0f;
        fx.Scene.GetSystem<TweenSystem>().To(0f, 1f, 0.5f, v => value = v).SetUnscaledTime(unscaled);

        fx.Frames(30);

        Assert.Equal(expected, value);
    }

    [Fact]
    public void Colour_tween_moves_all_four_channels()
    {
        using var fx = new EngineFixture(_ => { });
        var colour = Vector4.Zero;
        fx.Scene.GetSystem<TweenSystem>().To(new Vector4(1, 0, 0, 1), new Vector4(0, 0, 1, 0), 0.5f, c => colour = c)
            .SetEase(Ease.Linear);

        // Halfway through the 30 frames, X and W have each fallen from 1 to 0.5.
        fx.Frames(15);
        Assert.Equal(0.5f, colour.X, 3);
        Assert.Equal(0.5f, colour.W, 3);
        fx.Frames(15);
        Assert.Equal(new Vector4(0, 0, 1, 0), colour);
    }

    [Fact]
    public void Rotation_tween_ends_on_the_target_rotation()
    {
        var (fx, tweens, box) = Setup();
        using var _ = fx;
        var target = Transform.FromEulerDegrees(new Vector3(0, 90, 0));
        tweens.RotateLocal(box.Transform, target, 0.5f);

        fx.Frames(30);

        // The dot product of two unit quaternions nears 1 as they agree. This limit allows a
        // difference of about half a degree, and it also needs both to have the same sign.
        Assert.True(Quaternion.Dot(target, box.Transform.LocalRotation) > 0.99999f);
    }
}
