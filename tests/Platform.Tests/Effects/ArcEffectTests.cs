/*
 * Plays an ArcEffect through a Feedback with an ArcStep and checks the arc's shape, its drawing
 * and its end. Rig builds a scene with an end object and an arc object that also carries the
 * feedback. The tests start the arc through the feedback, run frames, and read the arc's points
 * and the particles a RenderList collects from the scene. Both directions are checked: the arc
 * running out ends the feedback, and stopping the feedback ends the arc.
 */
using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Effects;

public sealed class ArcEffectTests
{
    /// <summary>
    /// The arc starts at (0, 1, 0) and should end at the end object's position plus To: (0, -2, 0)
    /// + (0, 0.5, 0) = (0, -1.5, 0).
    /// </summary>
    private static (EngineFixture Fx, ArcEffect Arc, Feedback Feedback, SceneObject End) Rig()
    {
        // The fixture runs the callback while it is being constructed, so these three are filled
        // in before they are used below.
        ArcEffect arc = null!;
        Feedback feedback = null!;
        SceneObject end = null!;
        var fx = new EngineFixture(s =>
        {
            // Created first because the arc takes it as its EndAt.
            end = s.CreateObject("end");
            end.Transform.Position = new Vector3(0f, -2f, 0f);
            var obj = s.CreateObject("arc");
            obj.Transform.Position = new Vector3(0f, 1f, 0f);
            arc = obj.AddComponent(new ArcEffect { EndAt = end, To = new Vector3(0f, 0.5f, 0f), StartSpread = 0.4f, DurationSeconds = 0.5f, FlickerSeconds = 0.1f });
            feedback = obj.AddComponent<Feedback>().Add(new ArcStep(arc));
        });
        fx.Frames(1);
        return (fx, arc, feedback, end);
    }

    [Fact]
    public void An_arc_runs_jagged_from_its_object_to_its_end_and_goes_out_after_its_time()
    {
        var (fx, arc, feedback, end) = Rig();
        using var _ = fx;
        feedback.Play();
        fx.Frames(1);

        var points = arc.Points.ToArray();
        // The points of the main arc come first and MainCount says how many they are. What follows
        // is left out of the shape checks.
        var main = points[..arc.MainCount];
        // StartSpread moves the start sideways by up to 0.4 but leaves its height at the object's
        // 1.
        Assert.Equal(0f, main[0].Y - 1f, 1e-4f);
        Assert.InRange(main[0].X, -0.4f, 0.4f);
        Assert.Equal(end.Transform.Position + new Vector3(0f, 0.5f, 0f), main[^1]);
        // Of unit length, so the length of the cross product below is a point's distance from the
        // straight line. The two ends lie on that line and are left out.
        var straight = Vector3.Normalize(main[^1] - main[0]);
        Assert.Contains(main[1..^1], p => Vector3.Cross(p - main[0], straight).Length() > 0.05f); // kinked, not straight
        var list = new RenderList();
        list.Collect(fx.Scene);
        // Every piece as a covering halo and a shining core.
        Assert.Equal(2 * (points.Length - 1), list.Particles.Length);
        Assert.All(list.Particles.ToArray(), p => Assert.Equal(ParticleLook.Line, p.Look));
        // Halo and core come in pairs, so exactly half of the pieces glow.
        Assert.Equal(list.Particles.Length / 2, list.Particles.ToArray().Count(p => p.Glow));
        Assert.True(feedback.IsPlaying);

        // Together with the frame already run this passes the arc's duration of 0.5 seconds.
        fx.Seconds(0.5f);
        Assert.False(arc.IsPlaying);
        Assert.False(feedback.IsPlaying);
        // Collecting again replaces what the list held, so zero means that nothing of the arc is
        // drawn any more.
        list.Collect(fx.Scene);
        Assert.Equal(0, list.Particles.Length);
    }

    [Fact]
    public void An_arc_keeps_its_shape_between_flickers_and_stopping_the_feedback_puts_it_out()
    {
        var (fx, arc, feedback, _) = Rig();
        using var __ = fx;
        feedback.Play();
        // Play sets the points at once, before any frame. ToArray takes a copy to compare with
        // later.
        var first = arc.Points.ToArray();
        // The shape changes every 0.1 seconds, which is six frames at 60 a second. Three frames
        // stay within the first shape, and the four more below make seven and pass the change.
        fx.Frames(3);
        Assert.Equal(first, arc.Points.ToArray());
        fx.Frames(4);
        Assert.NotEqual(first, arc.Points.ToArray());

        feedback.Stop();
        // No frame is run after Stop, so the arc must be out and its points gone on return.
        Assert.False(arc.IsPlaying);
        Assert.Equal(0, arc.Points.Length);
    }
}
