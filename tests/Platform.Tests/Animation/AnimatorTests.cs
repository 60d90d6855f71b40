/*
 * Drives an Animator through a fixture that steps the engine in fixed frames of 1/60 s, and checks
 * its states, poses and root motion. A test calls Setup, changes parameters, steps a whole number
 * of frames and then compares the state name, a transform or the log. Setup builds a bird > Body >
 * WingL hierarchy and uses the controller from Bird unless the test passes its own. Times in the
 * assertions are therefore frame counts: 30 frames are 0.5 s. Parameters take effect when a frame
 * runs, so each change needs at least one frame before the state is read.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A rest rotation other than identity lets the tests tell a pose added on top of the rest from
    /// one that replaces it.
    /// </summary>
    private static readonly Quaternion WingRest = Transform.FromEulerDegrees(new Vector3(0, 0, 10));

    /// <summary>A bird: idle, fly (wings flap), land (one-shot, back to idle), dead (from any state).</summary>
    private static AnimatorController Bird()
    {
        // Parameters have to be declared here before a test sets them by name; an unknown name
        // only logs a warning, as the last test shows.
        var c = new AnimatorController().AddTrigger("idle").AddBool("fly").AddBool("dead").AddTrigger("land");
        // The first state added is the one the animator starts in, so idle must stay ahead of the
        // others.
        var idle = c.AddState("idle");
        // The sine has a period of 0.5 s, equal to the state's length, so the pose does not jump
        // when the loop wraps. The returned degrees are an offset from the wing's rest rotation.
        var fly = c.AddState("fly", 0.5f).Rotate("Body/WingL", t => new Vector3(0, 0, 40f * MathF.Sin(t * 4f * MathF.PI)));
        var land = c.AddState("land", 0.5f, loop: false);
        var dead = c.AddState("dead", 1f, loop: false);
        idle.TransitionTo(fly).WhenBool("fly", true);
        fly.TransitionTo(idle).WhenBool("fly", false);
        fly.TransitionTo(land).WhenTrigger("land");
        // With no condition, this transition waits for the end of the state: 0.5 s, or 30 frames.
        land.TransitionTo(idle);
        c.AddAnyStateTransition(dead).WhenBool("dead", true);
        dead.TransitionTo(idle).WhenTrigger("idle");
        return c;
    }

    /// <summary>
    /// Builds the scene and hands back the fixture, which the caller must dispose. No frame is
    /// stepped here, so a test counts its frames from zero.
    /// </summary>
    private static (EngineFixture Fx, Animator Anim, Transform Wing) Setup(AnimatorController? controller = null)
    {
        var fx = new EngineFixture(s =>
        {
            var bird = s.CreateObject("bird");
            var body = s.CreateObject("Body", bird);
            // The rest rotation is set before the Animator is added and before any frame runs, so
            // it is in place when the first pose is worked out.
            s.CreateObject("WingL", body).Transform.LocalRotation = WingRest;
            bird.AddComponent(new Animator { Controller = controller ?? Bird() });
        });
        var root = fx.Scene.Roots[0];
        return (fx, root.GetComponent<Animator>()!, root.FindChild("Body")!.FindChild("WingL")!.Transform);
    }

    [Fact]
    public void Starts_in_the_first_state()
    {
        var (fx, anim, _) = Setup();
        using var _fx = fx;
        Assert.Equal("idle", anim.CurrentStateName);
    }

    [Fact]
    public void Trigger_fires_its_transition_and_is_consumed()
    {
        var (fx, anim, _) = Setup();
        using var _fx = fx;
        anim.SetBool("fly", true);
        fx.Frames(2);

        // The bird is already in fly, the one state with a transition on this trigger, so a single
        // frame both takes the transition and clears the trigger.
        anim.SetTrigger("land");
        Assert.True(anim.IsTriggerSet("land"));
        fx.Frames(1);

        Assert.Equal("land", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("land"));
    }

    [Fact]
    public void Trigger_no_transition_tests_waits_until_one_does()
    {
        var (fx, anim, _) = Setup();
        using var _fx = fx;

        // Idle tests only the fly bool, so the trigger stays pending through these frames.
        anim.SetTrigger("land");
        fx.Frames(3);
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.True(anim.IsTriggerSet("land"));

        anim.SetBool("fly", true);
        // Two frames leave room for two steps: idle to fly on the bool, then fly to land on the
        // trigger still waiting.
        fx.Frames(2);
        Assert.Equal("land", anim.CurrentStateName);
    }

    [Fact]
    public void Reset_trigger_cancels_it()
    {
        var (fx, anim, _) = Setup();
        using var _fx = fx;
        anim.SetBool("fly", true);
        fx.Frames(1);

        anim.SetTrigger("land");
        anim.ResetTrigger("land");
        // The bool is still true, so without the pending trigger nothing leads out of fly.
        fx.Frames(3);

        Assert.Equal("fly", anim.CurrentStateName);
    }

    [Fact]
    public void Bool_moves_back_and_forth_and_reads_back()
    {
        var (fx, anim, _) = Setup();
        using var _fx = fx;

        anim.SetBool("fly", true);
        Assert.True(anim.GetBool("fly"));
        fx.Frames(1);
        Assert.Equal("fly", anim.CurrentStateName);

        anim.SetBool("fly", false);
        fx.Frames(1);
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.False(anim.GetBool("fly"));
    }

    [Fact]
    public void One_shot_state_leaves_at_its_exit_time()
    {
        var (fx, anim, _) = Setup();
        using var _fx = fx;
        anim.Play("land");

        // Land lasts 30 frames. After 29 it is at about 0.97 of its length, and the next frame
        // reaches the exit time.
        fx.Frames(29);
        Assert.Equal("land", anim.CurrentStateName);
        Assert.True(anim.NormalizedTime < 1f);
        fx.Frames(1);
        Assert.Equal("idle", anim.CurrentStateName);
    }

    [Fact]
    public void Any_state_transition_does_not_restart_its_own_target()
    {
        var (fx, anim, _) = Setup();
        using var _fx = fx;
        anim.SetBool("dead", true);
        fx.Frames(1);
        Assert.Equal("dead", anim.CurrentStateName);

        // The bool stays true, so the transition's condition holds on all these frames. Time still
        // reaches 20/60, about 0.33; a state entered anew each frame would stay near 0 and fail
        // the check below.
        fx.Frames(20);

        Assert.Equal("dead", anim.CurrentStateName);
        Assert.True(anim.NormalizedTime > 0.3f);
    }

    [Fact]
    public void Procedural_pose_turns_the_wing_and_leaving_the_state_puts_it_back()
    {
        var (fx, anim, wing) = Setup();
        using var _fx = fx;
        anim.SetBool("fly", true);
        fx.Frames(1); // enters the flap at its time 0

        fx.Frames(3); // 0.05 s into the flap: 40 · sin(0.2π) degrees
        var expected = WingRest * Transform.FromEulerDegrees(new Vector3(0, 0, 40f * MathF.Sin(0.05f * 4f * MathF.PI)));
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // The flap stands at 40 · sin(0.2π), about 23.5 degrees, which gives about 0.979 against
        // the rest, well under the 0.999 limit of the next check.
        Assert.True(Quaternion.Dot(expected, wing.LocalRotation) > 0.99999f);
        Assert.True(Quaternion.Dot(WingRest, wing.LocalRotation) < 0.999f);

        // Idle has no track for the wing, so the return to rest has to come from leaving fly.
        anim.SetBool("fly", false);
        fx.Frames(1);
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.True(Quaternion.Dot(WingRest, wing.LocalRotation) > 0.99999f);
    }

    [Theory]
    [InlineData("part")]
    [InlineData("parent")]
    [InlineData("moved under a hidden object")]
    public void A_hidden_part_is_left_alone_and_posed_again_at_the_frame_it_is_shown(string how)
    {
        var (fx, anim, wing) = Setup();
        using var _fx = fx;
        var body = anim.Owner.FindChild("Body")!;
        var shelf = fx.Scene.CreateObject("shelf");
        // The shelf is hidden from the start, so moving the wing under it hides the wing without
        // touching the wing's own active flag.
        shelf.SetActive(false);
        anim.SetBool("fly", true);
        fx.Frames(2);

        // Each case gives a switch that hides on false and shows on true. The move keeps the local
        // pose, so reparenting itself does not alter the rotation compared below.
        Action<bool> show = how switch
        {
            "part" => on => wing.Owner.SetActive(on),
            "parent" => on => body.SetActive(on),
            _ => on => wing.Owner.SetParent(on ? body : shelf, keepWorldPose: false),
        };
        show(false);
        // Read after hiding, and compared exactly: one write to the hidden wing during the next
        // five frames would show.
        var held = wing.LocalRotation;
        fx.Frames(5);
        Assert.Equal(held, wing.LocalRotation);

        show(true);
        fx.Frames(1);
        // Eight frames have run since the bool was set. The first enters fly at time 0, which
        // leaves 7 frames or about 0.117 s: the state's time went on while the wing was hidden.
        var time = 7 * EngineFixture.FrameSeconds;
        var expected = WingRest * Transform.FromEulerDegrees(new Vector3(0, 0, 40f * MathF.Sin(time * 4f * MathF.PI)));
        Assert.True(Quaternion.Dot(expected, wing.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void A_part_at_rest_is_not_written_again_so_nothing_below_it_counts_as_moved()
    {
        var (fx, _, wing) = Setup();
        using var _fx = fx;
        // The first frames may still write the pose, so the version is taken once the animator has
        // settled in idle.
        fx.Frames(2);
        var version = wing.Version;
        fx.Frames(10);
        Assert.Equal(version, wing.Version);
        Assert.Equal(WingRest, wing.LocalRotation);
    }

    [Fact]
    public void Crossfade_passes_through_a_mix_of_both_poses()
    {
        var c = new AnimatorController();
        // The empty path addresses the animator's own object. Body has no track in this state, so
        // the fade starts from Body's rest position, y 0.
        c.AddState("low").Move("", _ => Vector3.Zero);
        c.AddState("high").Move("Body", _ => new Vector3(0, 2, 0));
        var (fx, anim, _) = Setup(c);
        using var _fx = fx;
        var body = anim.Owner.FindChild("Body")!.Transform;
        fx.Frames(1);

        anim.CrossFade("high", 0.5f);
        // 15 of the fade's 30 frames give half the weight: y = 0.5 · 0 + 0.5 · 2 = 1.
        fx.Frames(15);
        Assert.Equal(1f, body.LocalPosition.Y, 2);
        Assert.True(anim.IsInTransition);
        // 31 frames in total, one more than the fade needs, so the check does not hang on rounding
        // at its last frame.
        fx.Frames(16);
        Assert.Equal(2f, body.LocalPosition.Y, 4);
        Assert.False(anim.IsInTransition);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Root_motion_covers_velocity_times_speed_times_time(float speed)
    {
        var c = new AnimatorController();
        c.AddState("walk").WithRootMotion(new Vector3(0, 0, 1.5f));
        var (fx, anim, _) = Setup(c);
        using var _fx = fx;
        anim.Speed = speed;

        // 60 frames are 1 s, so the distance equals the scaled velocity: at speed 2 it is 1.5 · 2
        // = 3.
        fx.Frames(60);

        Assert.Equal(1.5f * speed, anim.Transform.Position.Z, 3);
    }

    [Fact]
    public void Root_motion_follows_the_object_facing()
    {
        var c = new AnimatorController();
        c.AddState("walk").WithRootMotion(new Vector3(0, 0, 1f));
        var (fx, anim, _) = Setup(c);
        using var _fx = fx;
        // A half turn about Y maps local +Z to world −Z, so the same forward motion must now lower
        // Z. X is compared too, since a wrong turn would show up there.
        anim.Transform.LocalRotation = Transform.FromEulerDegrees(new Vector3(0, 180, 0));

        fx.Frames(60);

        Assert.Equal(-1f, anim.Transform.Position.Z, 3);
        Assert.Equal(0f, anim.Transform.Position.X, 3);
    }

    [Fact]
    public void Speed_zero_holds_time_pose_and_position()
    {
        var c = new AnimatorController();
        c.AddState("walk").WithRootMotion(new Vector3(0, 0, 1f));
        var (fx, anim, _) = Setup(c);
        using var _fx = fx;
        anim.Speed = 0f;

        fx.Frames(30);

        // Both checks are exact: at speed 0 not even a rounding error may build up over the 30
        // frames.
        Assert.Equal(0f, anim.StateSeconds);
        Assert.Equal(Vector3.Zero, anim.Transform.Position);
    }

    [Fact]
    public void Clone_starts_fresh_and_drives_its_own_children()
    {
        var (fx, anim, wing) = Setup();
        using var _fx = fx;
        anim.SetBool("fly", true);
        // One frame enters fly at its time 0, where the flap offset is 0, so the clone is taken
        // while the wing is still at rest.
        fx.Frames(1);

        var copy = fx.Scene.Instantiate(anim.Owner).GetComponent<Animator>()!;
        Assert.Equal("idle", copy.CurrentStateName);
        Assert.False(copy.GetBool("fly"));

        // The two bools are swapped so that each animator must move away from what the other does.
        // A clone bound to the first bird's children would turn the wrong wing.
        anim.SetBool("fly", false);
        copy.SetBool("fly", true);
        fx.Frames(4);
        var copyWing = copy.Owner.FindChild("Body")!.FindChild("WingL")!.Transform;
        Assert.True(Quaternion.Dot(WingRest, copyWing.LocalRotation) < 0.999f);
        Assert.True(Quaternion.Dot(WingRest, wing.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void Unknown_parameter_is_a_warning_not_a_crash()
    {
        var (fx, anim, _) = Setup();
        using var _fx = fx;

        anim.SetBool("swim", true);

        // The count is exact, so building the scene must not log a warning of its own.
        Assert.Equal(1, fx.Memory.Count(LogLevel.Warning));
        Assert.Equal(0, fx.Engine.ExceptionCount);
    }
}
