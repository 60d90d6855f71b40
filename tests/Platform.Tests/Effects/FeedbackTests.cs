/*
 * Checks Feedback, a component that runs a list of steps in order, with waits between them. Steps
 * are added while the scene is built; Play runs them up to the first wait, and stepping frames
 * carries the sequence on. The Rig holds a standard sequence and a journal of the steps that ran,
 * while other tests build their own scenes for animator, punch, clone, shake and particle steps.
 * Stop, reset, hiding and cloning are each tried against a sequence that has been set up or is
 * part way through.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Effects;

public class FeedbackTests
{
    /// <summary>A feedback that shows "a", waits 0.5 s, shows "b", waits 0.25 s, then notes "done".</summary>
    private sealed class Rig : IDisposable
    {
        public readonly List<string> Journal = [];
        public readonly EngineFixture Fx;

        public Rig()
        {
            Fx = new EngineFixture(s =>
            {
                var owner = s.CreateObject("owner");
                var a = s.CreateObject("a", owner);
                var b = s.CreateObject("b", owner);
                // Both children start hidden, so a visible one proves that its step ran, and a
                // reset has a known state to return to.
                a.SetActive(false);
                b.SetActive(false);
                owner.AddComponent<Feedback>()
                    .Add(new SetActiveStep(a, true))
                    .Add(new CallStep(() => Journal.Add("a")))
                    .Add(new WaitStep(0.5f))
                    .Add(new SetActiveStep(b, true))
                    .Add(new CallStep(() => Journal.Add("b")))
                    .Add(new WaitStep(0.25f))
                    .Add(new CallStep(() => Journal.Add("done")));
            });
        }

        public SceneObject Owner => Fx.Scene.Roots[0];
        public Feedback Feedback => Owner.GetComponent<Feedback>()!;
        public SceneObject A => Owner.FindChild("a")!;
        public SceneObject B => Owner.FindChild("b")!;

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void Steps_before_the_first_wait_run_inside_play()
    {
        using var rig = new Rig();

        rig.Feedback.Play();

        // No frame has been stepped since Play, so these effects come from the call itself.
        Assert.True(rig.A.ActiveSelf);
        Assert.False(rig.B.ActiveSelf);
        Assert.Equal(["a"], rig.Journal);
        Assert.True(rig.Feedback.IsPlaying);
    }

    [Fact]
    public void Waits_hold_later_steps_for_exactly_their_seconds()
    {
        using var rig = new Rig();
        rig.Feedback.Play();

        // The first wait is 30 frames: b must still be hidden after 29 and shown on the 30th.
        rig.Fx.Frames(29);
        Assert.False(rig.B.ActiveSelf);
        rig.Fx.Frames(1);
        Assert.True(rig.B.ActiveSelf);
        Assert.Equal(["a", "b"], rig.Journal);

        // The second wait is 15 frames counted from the end of the first, so "done" comes on frame
        // 45.
        rig.Fx.Frames(14);
        Assert.Equal(["a", "b"], rig.Journal);
        rig.Fx.Frames(1);
        Assert.Equal(["a", "b", "done"], rig.Journal);
        Assert.False(rig.Feedback.IsPlaying);
    }

    [Fact]
    public void Stop_mid_way_keeps_later_steps_from_running()
    {
        using var rig = new Rig();
        rig.Feedback.Play();
        rig.Fx.Frames(10);

        rig.Feedback.Stop();
        // The whole sequence takes 45 frames, so any step that survived the stop would have run by
        // now.
        rig.Fx.Frames(60);

        Assert.False(rig.B.ActiveSelf);
        Assert.Equal(["a"], rig.Journal);
        Assert.False(rig.Feedback.IsPlaying);
    }

    [Fact]
    public void Reset_puts_back_the_state_from_before_the_first_play()
    {
        using var rig = new Rig();
        rig.Feedback.Play();
        // Frame 40 falls inside the second wait: both children are shown and the sequence is still
        // going. The reset has to undo both and also end the run.
        rig.Fx.Frames(40);

        rig.Feedback.ResetFeedback();

        Assert.False(rig.A.ActiveSelf);
        Assert.False(rig.B.ActiveSelf);
        Assert.False(rig.Feedback.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_from_the_first_step()
    {
        using var rig = new Rig();
        rig.Feedback.Play();
        rig.Fx.Frames(20);

        rig.Feedback.Play();
        // This is 40 frames after the first Play but only 20 after the second. Had the first run
        // gone on, b would have appeared at frame 30.
        rig.Fx.Frames(20);
        Assert.False(rig.B.ActiveSelf);
        rig.Fx.Frames(10);

        Assert.True(rig.B.ActiveSelf);
        // The first step runs once for each Play, but b only once, because the first run was
        // dropped during its wait.
        Assert.Equal(["a", "a", "b"], rig.Journal);
    }

    [Fact]
    public void Playing_on_a_hidden_object_does_nothing_and_logs_nothing()
    {
        using var rig = new Rig();
        rig.Owner.SetActive(false);

        rig.Feedback.Play();
        rig.Fx.Frames(60);

        Assert.Empty(rig.Journal);
        Assert.Empty(rig.Fx.Memory.Entries);
    }

    [Fact]
    public void Hiding_the_object_ends_the_sequence()
    {
        using var rig = new Rig();
        rig.Feedback.Play();
        rig.Fx.Frames(5);

        rig.Owner.SetActive(false);
        // Showing the object again must not pick up the sequence, so the journal stays at "a" for
        // the following 60 frames.
        rig.Owner.SetActive(true);
        rig.Fx.Frames(60);

        Assert.Equal(["a"], rig.Journal);
    }

    [Fact]
    public void A_clone_plays_on_its_own_children_and_targets()
    {
        using var fx = new EngineFixture(s =>
        {
            var food = s.CreateObject("food");
            var visual = s.CreateObject("visual", food);
            var spy = food.AddComponent<SpyComponent>();
            food.AddComponent<Feedback>()
                .Add(new SetActiveStep(visual, false))
                .Add(new CallStep(spy, static o => ((SpyComponent)o).Journal.Add("eaten")));
        });
        var template = fx.Scene.Roots[0];
        var clone = fx.Scene.Instantiate(template);
        fx.Frames(1);

        clone.GetComponent<Feedback>()!.Play();

        // Both halves are checked: the clone's child and spy are changed, and the template's are
        // left alone.
        Assert.False(clone.FindChild("visual")!.ActiveSelf);
        Assert.True(template.FindChild("visual")!.ActiveSelf);
        Assert.Contains("eaten", clone.GetComponent<SpyComponent>()!.Journal);
        Assert.DoesNotContain("eaten", template.GetComponent<SpyComponent>()!.Journal);
    }

    [Fact]
    public void Animator_steps_take_effect_at_once_and_reset_to_the_first_values()
    {
        using var fx = new EngineFixture(s =>
        {
            var player = s.CreateObject("player");
            var c = new AnimatorController().AddBool("dead").AddTrigger("hit");
            c.AddState("idle");
            var anim = player.AddComponent(new Animator { Controller = c });
            player.AddComponent<Feedback>()
                .Add(new AnimatorBoolStep(anim, "dead", true))
                .Add(new AnimatorTriggerStep(anim, "hit"));
        });
        var player = fx.Scene.Roots[0];
        var anim = player.GetComponent<Animator>()!;
        var feedback = player.GetComponent<Feedback>()!;

        // No frame is stepped before the checks, so the animator has had no chance to use up the
        // trigger.
        feedback.Play();
        Assert.True(anim.GetBool("dead"));
        Assert.True(anim.IsTriggerSet("hit"));

        feedback.ResetFeedback();
        Assert.False(anim.GetBool("dead"));
        Assert.False(anim.IsTriggerSet("hit"));
    }

    [Fact]
    public void Stopping_a_punch_snaps_the_scale_back_to_rest()
    {
        using var fx = new EngineFixture(s =>
        {
            var icon = s.CreateObject("icon");
            // A resting scale other than 1 shows that Stop restores the scale the object had and
            // not a default.
            icon.Transform.LocalScale = new Vector3(2f);
            icon.AddComponent<Feedback>().Add(new ScalePunchStep(icon.Transform, new Vector3(0.5f), 1f, 0, 0f));
        });
        var icon = fx.Scene.Roots[0];
        var feedback = icon.GetComponent<Feedback>()!;
        feedback.Play();
        // 20 frames are a third of the one-second punch, so the scale is away from rest when Stop
        // is called.
        fx.Frames(20);
        Assert.NotEqual(new Vector3(2f), icon.Transform.LocalScale);
        Assert.True(feedback.IsPlaying);

        feedback.Stop();

        Assert.Equal(new Vector3(2f), icon.Transform.LocalScale);
        Assert.False(feedback.IsPlaying);
    }

    [Fact]
    public void Clone_step_places_the_template_at_the_owner_and_destroys_it_later()
    {
        SceneObject template = null!;
        using var fx = new EngineFixture(s =>
        {
            // Made with new and not through the scene, so the template isn't one of the scene's
            // roots and the owner is Roots[0].
            template = new SceneObject("dust");
            var owner = s.CreateObject("player");
            owner.Transform.LocalPosition = new Vector3(4, 1, 0);
            owner.AddComponent<Feedback>().Add(new CloneStep(template) { Offset = new Vector3(0, -1, 0), DestroyAfterSeconds = 0.5f });
        });
        var step = (CloneStep)fx.Scene.Roots[0].GetComponent<Feedback>()!.Steps[0];

        fx.Scene.Roots[0].GetComponent<Feedback>()!.Play();
        var clone = step.LastClone!;
        // The owner at (4, 1, 0) plus the offset (0, -1, 0) gives (4, 0, 0).
        Assert.Equal(new Vector3(4, 0, 0), clone.Transform.Position);

        // The half-second life is 30 frames from Play: the clone is alive after 29 and gone on the
        // next.
        fx.Frames(29);
        Assert.False(clone.IsDestroyed);
        fx.Frames(1);
        Assert.True(clone.IsDestroyed);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_rest_still_run()
    {
        var ran = false;
        // The first step throws. Play must catch it, log one error and go on to the second step
        // without letting the exception reach the caller.
        using var fx = new EngineFixture(s => s.CreateObject("o").AddComponent<Feedback>()
            .Add(new CallStep(() => throw new InvalidOperationException("boom")))
            .Add(new CallStep(() => ran = true)));

        fx.Scene.Roots[0].GetComponent<Feedback>()!.Play();

        Assert.True(ran);
        Assert.Equal(1, fx.Memory.Count(Featherdrop.Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void Feedback_plays_while_its_shake_and_particles_run_and_stop_ends_both()
    {
        using var fx = new EngineFixture(s =>
        {
            var cam = s.CreateObject("camera");
            var shake = cam.AddComponent<CameraShake>();
            var player = s.CreateObject("player");
            // PlayOnShown is off so that only the step starts the dust, and looping keeps it from
            // ending by itself before Stop.
            var dust = player.AddComponent(new ParticleEffect { PlayOnShown = false, Looping = true, EmissionRate = 20f, LifetimeSeconds = 0.2f });
            player.AddComponent<Feedback>()
                .Add(new CameraShakeStep(shake, 2f, 0.2f))
                .Add(new ParticleStep(dust));
        });
        var player = fx.Scene.Roots[1];
        var feedback = player.GetComponent<Feedback>()!;
        var dust = player.GetComponent<ParticleEffect>()!;
        var shake = fx.Scene.Roots[0].GetComponent<CameraShake>()!;

        feedback.Play();
        // Half a second in, the two-second shake is still running, and both steps keep the
        // feedback playing though there is no wait in the list.
        fx.Frames(30);
        Assert.True(feedback.IsPlaying);
        Assert.True(shake.IsShaking);

        feedback.Stop();
        // Particles live 0.2 s, or 12 frames, so these 30 give those already in the air time to
        // die out before the dust is checked.
        fx.Frames(30);

        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, shake.Transform.LocalPosition);
        Assert.False(dust.IsPlaying);
        Assert.False(feedback.IsPlaying);
    }
}
