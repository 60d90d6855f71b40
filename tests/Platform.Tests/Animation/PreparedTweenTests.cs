/*
 * Checks that a PreparedTween can be played, reversed, rewound and replayed on one component
 * without losing its start value. Setup places a ribbon at Closed and gives a half-second tween to
 * Open, so a full run in either direction takes 30 frames. The tests then call the component's
 * controls and compare the local position exactly.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Animation;

public class PreparedTweenTests
{
    private static readonly Vector3 Closed = new(0, -100, 0);
    private static readonly Vector3 Open = new(0, 20, 0);

    private static (EngineFixture Fx, PreparedTween Ribbon) Setup()
    {
        var fx = new EngineFixture(s =>
        {
            var ribbon = s.CreateObject("ribbon");
            ribbon.Transform.LocalPosition = Closed;
            var t = ribbon.AddComponent<PreparedTween>();
            t.Property = TweenProperty.LocalPosition;
            // Only the target is given; the start value comes from where the object stands.
            t.To = Open;
            t.DurationSeconds = 0.5f;
        });
        // One frame runs with no play requested, and the ribbon is still at Closed when a test
        // begins.
        fx.Frames(1);
        return (fx, fx.Scene.Roots[0].GetComponent<PreparedTween>()!);
    }

    [Fact]
    public void Restart_plays_to_the_end_and_the_tween_survives_it()
    {
        var (fx, ribbon) = Setup();
        using var _ = fx;

        ribbon.Restart();
        fx.Frames(30);

        Assert.Equal(Open, ribbon.Transform.LocalPosition);
        Assert.False(ribbon.IsPlaying);
        // A finished tween must stay active, or the later backwards and restart calls would have
        // nothing to run.
        Assert.True(ribbon.Tween.IsActive);
    }

    [Fact]
    public void Backwards_returns_to_the_start_and_stops_there()
    {
        var (fx, ribbon) = Setup();
        using var _ = fx;
        ribbon.Restart();
        fx.Frames(30);

        ribbon.PlayBackwards();
        fx.Frames(15);
        // After 15 of 30 frames the way back is half done, so it takes time and does not jump to
        // the start.
        Assert.True(ribbon.IsPlaying);
        fx.Frames(15);

        Assert.Equal(Closed, ribbon.Transform.LocalPosition);
        Assert.False(ribbon.IsPlaying);
    }

    [Fact]
    public void Restart_after_backwards_starts_again_from_the_first_start_value()
    {
        var (fx, ribbon) = Setup();
        using var _ = fx;
        ribbon.Restart();
        fx.Frames(30);
        ribbon.PlayBackwards();
        // The ribbon is stopped partway back, so a restart that took the current position as its
        // start would fail the next check.
        fx.Frames(10);

        ribbon.Restart();
        // The start value is applied by Restart itself, before a frame runs.
        Assert.Equal(Closed, ribbon.Transform.LocalPosition);
        fx.Frames(30);

        Assert.Equal(Open, ribbon.Transform.LocalPosition);
    }

    [Fact]
    public void Backwards_before_it_ever_played_changes_nothing()
    {
        var (fx, ribbon) = Setup();
        using var _ = fx;

        ribbon.PlayBackwards();
        fx.Frames(30);

        Assert.Equal(Closed, ribbon.Transform.LocalPosition);
        Assert.False(ribbon.IsPlaying);
    }

    [Fact]
    public void Rewind_puts_back_the_start_value_and_pauses()
    {
        var (fx, ribbon) = Setup();
        using var _ = fx;
        ribbon.Restart();
        fx.Frames(20);

        ribbon.Rewind();
        // The same number of frames again would move the ribbon if Rewind left the tween running.
        fx.Frames(20);

        Assert.Equal(Closed, ribbon.Transform.LocalPosition);
        Assert.False(ribbon.IsPlaying);
    }

    [Fact]
    public void A_clone_plays_its_own_tween_on_its_own_object()
    {
        var (fx, ribbon) = Setup();
        using var _ = fx;
        ribbon.Restart();
        fx.Frames(30);
        // The first ribbon has played and is back at Closed, so the copy is made from a used tween
        // yet stands at the right start position.
        ribbon.Rewind();
        var copy = fx.Scene.Instantiate(ribbon.Owner).GetComponent<PreparedTween>()!;
        fx.Frames(1);

        copy.Restart();
        fx.Frames(30);

        Assert.Equal(Open, copy.Transform.LocalPosition);
        Assert.Equal(Closed, ribbon.Transform.LocalPosition);
        Assert.False(ribbon.IsPlaying);
    }
}
