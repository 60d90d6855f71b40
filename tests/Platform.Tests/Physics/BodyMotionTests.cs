/*
 * Checks how a single physics body moves: falling, forces, kinematic moves, dynamic walking,
 * teleports and interpolated poses. A test builds a scene inside an EngineFixture callback, acts
 * on the body between calls to Steps, then compares position and velocity with hand-worked values.
 * Steps runs frames of 0.02 s, one physics step each, so 50 steps are one second and expected
 * values follow from step counts. Alone supplies the one-ball scene that many of the tests share,
 * while tests that need a wall, ground or second body build their own. Each test owns its fixture
 * and disposes it at the end, so no state passes between tests.
 */
using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

public class BodyMotionTests
{
    /// <summary>
    /// Builds a scene holding one ball of mass 1 at y = 10, with nothing below to land on. A null
    /// gravity leaves the scene's own default in place, so tests that use it compare only
    /// directions or positions, not exact speeds. The caller must dispose the returned fixture.
    /// </summary>
    private static EngineFixture Alone(out SceneObject ball, Vector3? gravity = null)
    {
        // A lambda cannot capture an out parameter, so the ball travels through this local. That
        // relies on the fixture running the callback before its constructor returns; otherwise the
        // caller would receive null.
        SceneObject b = null!;
        var fx = new EngineFixture(scene =>
        {
            if (gravity is { } g) scene.Physics.Gravity = g;
            b = PhysicsKit.Ball(scene, new Vector3(0f, 10f, 0f));
            b.Body().AngularDrag = 0f;
        });
        ball = b;
        return fx;
    }

    [Theory]
    [InlineData(-9.81f, 1)] // gravity acts from the very first step
    [InlineData(-9.81f, 25)]
    [InlineData(-30f, 10)]
    public void Free_fall_gains_gravity_times_time(float g, int steps)
    {
        using var fx = Alone(out var ball, new Vector3(0f, g, 0f));
        fx.Steps(steps);
        // Speed is the sum of equal gains per step: -9.81 × 0.02 × 25 = -4.905 m/s for the second
        // case.
        Assert.Equal(g * PhysicsKit.Step * steps, ball.Body().Velocity.Y, 4);
        // In the one-step case this also demands that the ball moves within the same step that
        // first gives it speed.
        Assert.True(ball.Transform.Position.Y < 10f);
    }

    [Fact]
    public void Body_without_gravity_floats()
    {
        using var fx = Alone(out var ball);
        ball.Body().UseGravity = false;
        fx.Steps(50);
        // Compared without tolerance: a second of stepping must not shift the ball by even a
        // rounding error.
        Assert.Equal(new Vector3(0f, 10f, 0f), ball.Transform.Position);
    }

    [Fact]
    public void Time_scale_zero_runs_no_step_and_the_body_stays_put()
    {
        using var fx = Alone(out var ball);
        fx.Steps(5);
        var before = ball.Transform.Position;
        var steps = fx.Engine.Clock.PhysicsStepCount;
        fx.Engine.Clock.TimeScale = 0f;
        // Fifty frames still run here; only the scaled time stands still, so the step counter is
        // what shows that physics did not advance.
        fx.Steps(50);
        Assert.Equal(steps, fx.Engine.Clock.PhysicsStepCount);
        Assert.Equal(before, ball.Transform.Position);
        // With the scale back at 1, a single frame must move the ball again, so the pause leaves
        // the body able to fall.
        fx.Engine.Clock.TimeScale = 1f;
        fx.Steps(1);
        Assert.True(ball.Transform.Position.Y < before.Y);
    }

    /// <summary>
    /// With a mass of 2 and pushes of 4 or 100, the rows work out as 4 / 2 = 2 for Impulse, 4 for
    /// VelocityChange, 100 × 0.02 / 2 = 1 for Force and 100 × 0.02 = 2 for Acceleration. The two
    /// modes that ignore mass are told apart from their partners only because the mass is not 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 2f)] // at once, by j / m
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    [InlineData(ForceMode.Force, 0f, 100f * PhysicsKit.Step / 2f)] // over the next step only
    [InlineData(ForceMode.Acceleration, 0f, 100f * PhysicsKit.Step)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float atOnce, float afterStep)
    {
        using var fx = Alone(out var ball, Vector3.Zero);
        var body = ball.Body();
        body.Mass = 2f;
        var push = mode is ForceMode.Force or ForceMode.Acceleration ? new Vector3(100f, 0f, 0f) : new Vector3(4f, 0f, 0f);
        body.AddForce(push, mode);
        // Read before any step has run: the instant modes must already show in the velocity, the
        // continuous ones must still read zero.
        Assert.Equal(atOnce, body.Velocity.X, 4);
        fx.Steps(1);
        Assert.Equal(afterStep, body.Velocity.X, 4);
        fx.Steps(3);
        Assert.Equal(afterStep, body.Velocity.X, 4); // no lingering force
    }

    [Fact]
    public void Constant_force_acts_at_every_step()
    {
        using var fx = Alone(out var ball, Vector3.Zero);
        // Set once and never renewed, unlike AddForce, whose push is used up by the following
        // step.
        ball.Body().ConstantForce = new Vector3(5f, 0f, 0f);
        fx.Steps(50);
        Assert.Equal(5f, ball.Body().Velocity.X, 3); // 5 N on 1 kg for 1 s
    }

    [Fact]
    public void Kinematic_switch_freezes_in_mid_fall_and_release_falls_again_with_its_mass()
    {
        using var fx = Alone(out var ball);
        var body = ball.Body();
        body.Mass = 4f;
        fx.Steps(20);
        body.IsKinematic = true;
        var frozen = ball.Transform.Position;
        // The switch itself must clear the fall speed gathered over 20 steps, before another step
        // runs.
        Assert.Equal(Vector3.Zero, body.Velocity);

        // An impulse, a lasting force and a direct velocity write are each tried on the kinematic
        // body; none may move it or show up in its velocity.
        body.AddImpulse(new Vector3(0f, 50f, 0f));
        body.ConstantForce = new Vector3(0f, 10f, 0f);
        body.Velocity = new Vector3(1f, 0f, 0f);
        fx.Steps(60);
        Assert.Equal(frozen, ball.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Cleared before the release so that no upward force can mix into the fall checked at the
        // end.
        body.ConstantForce = Vector3.Zero;
        body.IsKinematic = false;
        body.AddImpulse(new Vector3(8f, 0f, 0f));
        // Had the 1 m/s written during the freeze been kept, this would read 3 instead of 2.
        Assert.Equal(2f, body.Velocity.X, 4); // the mass is back: 8 / 4
        fx.Steps(10);
        // Also catches a stored upward impulse: 50 / 4 = 12.5 m/s would have carried the ball
        // above the frozen height within these 0.2 s.
        Assert.True(ball.Transform.Position.Y < frozen.Y);
    }

    [Theory]
    [InlineData(1f, 2f, 3f)]
    [InlineData(-4f, 10f, 0.5f)]
    [InlineData(0f, 10f, 0f)] // staying put is a move too
    public void Kinematic_move_position_arrives_exactly_after_one_step(float x, float y, float z)
    {
        using var fx = Alone(out var ball);
        var body = ball.Body();
        body.IsKinematic = true;
        var target = new Vector3(x, y, z);
        // The first target lies about 8.6 m from the start at (0, 10, 0), which means some 430 m/s
        // over one step, so the move must not be held back by a speed limit. The third target is
        // the start itself.
        body.MovePosition(target);
        fx.Steps(1);
        AssertNear(target, ball.Transform.Position);
        fx.Steps(5);
        AssertNear(target, ball.Transform.Position); // no leftover velocity
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Kinematic_mover_pushes_a_dynamic_body_and_reports_the_contact()
    {
        var journal = new List<string>();
        SceneObject pusher = null!, crate = null!;
        using var fx = new EngineFixture(scene =>
        {
            scene.Physics.Gravity = Vector3.Zero;
            pusher = PhysicsKit.Ball(scene, Vector3.Zero, name: "pusher");
            pusher.Body().IsKinematic = true;
            crate = PhysicsKit.Ball(scene, new Vector3(2f, 0f, 0f), name: "crate");
            PhysicsKit.Spy(crate, journal);
        });
        for (var i = 1; i <= 50; i++)
        {
            // Targets are absolute, 0.05 m apart (2.5 m/s), so pushing the crate must not make the
            // mover lag. Both radii are 0.5 and the centres start 2 m apart, so they meet when the
            // mover reaches x = 1, around i = 20.
            pusher.Body().MovePosition(new Vector3(0.05f * i, 0f, 0f));
            fx.Steps(1);
        }
        Assert.Equal(2.5f, pusher.Transform.Position.X, 3);
        // With the mover at 2.5, touching surfaces put the crate near 3.5; the bound of 3 leaves
        // room for some overlap.
        Assert.True(crate.Transform.Position.X > 3f);
        // One start over the whole push: the contact must not flicker off and on while the crate
        // is being shoved.
        Assert.Equal(1, journal.Count("crate.contact+pusher"));
    }

    [Fact]
    public void Dynamic_walker_covers_its_moves_on_rough_ground_and_keeps_no_momentum()
    {
        SceneObject walker = null!;
        using var fx = new EngineFixture(scene =>
        {
            scene.Physics.Gravity = new Vector3(0f, -30f, 0f);
            PhysicsKit.Ground(scene);
            walker = PhysicsKit.Ball(scene, new Vector3(0f, 0.5f, 0f), name: "walker");
            // Keeps friction with the ground from turning the walk into rolling.
            walker.Body().FreezeRotation = true;
        });
        // Lets the ball settle first, so the start position is not taken in the middle of a small
        // landing movement.
        fx.Steps(10);
        var start = walker.Transform.Position;
        for (var i = 0; i < 50; i++)
        {
            var body = walker.Body();
            // The target is taken from the current position each time, so any shortfall would add
            // up over the 50 moves and show in the one-metre check.
            body.MovePosition(body.Position + new Vector3(PhysicsKit.Step, 0f, 0f)); // 1 m/s
            fx.Steps(1);
        }
        Assert.Equal(start.X + 1f, walker.Transform.Position.X, 2);
        Assert.InRange(walker.Transform.Position.Y, 0.45f, 0.55f); // still on the ground
        Assert.InRange(walker.Body().Velocity.X, -0.01f, 0.01f);
        // Ten steps without a move: a walker still coasting at 1 m/s would drift a further 0.2 m
        // and miss the same target.
        fx.Steps(10);
        Assert.Equal(start.X + 1f, walker.Transform.Position.X, 2);
    }

    [Fact]
    public void Dynamic_walker_stops_at_a_wall_without_bouncing_back()
    {
        SceneObject walker = null!;
        using var fx = new EngineFixture(scene =>
        {
            scene.Physics.Gravity = Vector3.Zero;
            var wall = scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(2f, 0f, 0f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(1f, 4f, 4f) });
            walker = PhysicsKit.Ball(scene, Vector3.Zero, name: "walker");
        });
        for (var i = 0; i < 100; i++)
        {
            var body = walker.Body();
            // Asks for 5 m in total where only 1 m is free, so after about 20 moves the walker
            // keeps pressing against the wall for the rest of the loop. The target stays just 0.05
            // m ahead of where it stands and does not run away behind the wall.
            body.MovePosition(body.Position + new Vector3(0.05f, 0f, 0f));
            fx.Steps(1);
        }
        Assert.InRange(walker.Transform.Position.X, 0.9f, 1.05f); // wall face at 1.5, radius 0.5
        // A small backward speed is tolerated, since the solver may still be pushing the walker
        // out of a slight overlap.
        Assert.True(walker.Body().Velocity.X > -0.05f, $"bounced back at {walker.Body().Velocity.X}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Freeze_rotation_keeps_a_tilted_box_from_tipping_over(bool freeze)
    {
        SceneObject box = null!;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        using var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Ground(scene);
            box = scene.CreateObject("box");
            box.Transform.Position = new Vector3(0f, 1f, 0f);
            box.Transform.Rotation = tilt;
            box.AddComponent(new PhysicsBody { FreezeRotation = freeze });
            box.AddComponent(new BoxCollider());
        });
        fx.Steps(100);
        // The absolute dot product of two unit quaternions is the cosine of half the angle between
        // them; Abs is needed because q and -q are the same rotation. The limit of 0.9999 means a
        // turn of about 0.028 rad, while a box fallen flat from 0.4 rad gives cos(0.2), about
        // 0.98.
        var turned = MathF.Abs(Quaternion.Dot(tilt, box.Transform.Rotation)) < 0.9999f;
        Assert.Equal(!freeze, turned);
    }

    [Fact]
    public void Transform_moved_by_game_code_teleports_the_body()
    {
        using var fx = Alone(out var ball);
        fx.Steps(10);
        // The ball has been falling for ten steps, so body and transform agree on an old place
        // before game code overrides it.
        ball.Transform.Position = new Vector3(5f, 20f, 0f);
        // Until the next step the body already reads where it was put, so a move planned
        // from its position in between starts from there, not from where it stood.
        Assert.Equal(new Vector3(5f, 20f, 0f), ball.Body().Position);
        ball.Body().MovePosition(ball.Body().Position + new Vector3(0.1f, 0f, 0f));
        fx.Steps(1);
        Assert.Equal(5.1f, ball.Transform.Position.X, 3);
        // The 0.1 m band leaves room for one step of falling at the speed already gained, and
        // rules out a jump back to the old height below 10.
        Assert.InRange(ball.Transform.Position.Y, 19.9f, 20f);
    }

    [Fact]
    public void Interpolated_pose_runs_from_the_step_before_to_the_last_one()
    {
        using var fx = Alone(out var ball);
        var body = ball.Body();
        fx.Steps(10);
        // Taken one step before the last, so these two positions are the ends between which the
        // pose is blended: 0 must give the earlier, 1 the later and 0.5 the midpoint.
        var before = body.Position;
        fx.Steps(1);
        var last = body.Position;
        body.GetInterpolatedPose(0f, out var p0, out _);
        body.GetInterpolatedPose(1f, out var p1, out _);
        body.GetInterpolatedPose(0.5f, out var half, out _);
        Assert.Equal(before, p0);
        Assert.Equal(last, p1);
        AssertNear((before + last) / 2f, half);

        // Setting the position must replace both ends of the blend; otherwise factor 0 would still
        // return the pose from before the jump.
        body.Position = new Vector3(9f, 9f, 9f); // a teleport leaves no smear
        body.GetInterpolatedPose(0f, out var afterJump, out _);
        Assert.Equal(new Vector3(9f, 9f, 9f), afterJump);
    }

    /// <summary>
    /// Measures the straight distance between the points, not each axis by itself, with a
    /// millimetre allowed by default.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
