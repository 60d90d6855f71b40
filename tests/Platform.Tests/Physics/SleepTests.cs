/*
 * Runs small scenes in an EngineFixture to check that a resting body can sleep without its
 * contacts or trigger overlaps being reported as ended, and that it wakes when something should
 * move it. The setup callback builds the scene, then Steps lets it settle before anything is
 * asserted. PhysicsKit.Spy writes events into a journal list that the objects of one test share: +
 * marks a start, = a contact that goes on and - an end. Tests that count contacts clear the
 * journal after settling, so the counts cover just the steps that follow.
 */
using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

/// <summary>
/// Resting bodies sleep; what they touch goes on being reported, and anything that should
/// move a sleeper moves it.
/// </summary>
public class SleepTests
{
    /// <summary>Two seconds: long enough for a dropped ball to settle and fall asleep.</summary>
    private const int Settle = 100;

    /// <summary>Holds its body where it is every step, as a walker standing still does.</summary>
    private sealed class Holder : Component, IPhysicsStep
    {
        public void OnPhysicsStep()
        {
            // The holder must sit on an object that has a PhysicsBody. Asking for the position the
            // body already has requests no travel, yet the request is made anew in each step.
            var body = Owner.GetComponent<PhysicsBody>()!;
            body.MovePosition(body.Position);
        }
    }

    /// <summary>
    /// The cases cross the two flags, so holding and strong gravity are tried apart and together.
    /// Both the held and the free ball must meet the same sleep and contact counts.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)] // moved to where it already is, every step
    [InlineData(false, true)] // swept under strong gravity, it rests a hair above the ground: Jitter drops the sleeper's arbiter
    [InlineData(true, true)]
    public void A_sleeping_ball_keeps_its_contact_every_step_and_one_push_ends_it_once(bool held, bool heavy)
    {
        var journal = new List<string>();
        SceneObject ball = null!;
        using var fx = new EngineFixture(scene =>
        {
            if (heavy) scene.Physics.Gravity = new Vector3(0f, -30f, 0f);
            PhysicsKit.Spy(PhysicsKit.Ground(scene), journal);
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 0.6f, 0f), mass: 1.6f);
            ball.Body().Locks = BodyLocks.Rotation | BodyLocks.PositionZ;
            if (heavy)
            {
                ball.Body().ContinuousCollision = true;
                ball.Body().Drag = 1f;
                ball.GetComponent<SphereCollider>()!.Radius = 0.41f;
            }
            if (held) ball.AddComponent(new Holder());
            PhysicsKit.Spy(ball, journal);
        });
        fx.Steps(Settle);
        var restingAt = ball.Transform.Position;

        journal.Clear();
        var asleep = 0;
        for (var i = 0; i < 150; i++)
        {
            fx.Steps(1);
            // A step spent awake is skipped, not failed; the minimum asserted after the loop
            // limits how many there may be.
            if (!ball.Body().IsAsleep) continue;
            asleep++;
            Assert.Equal(Vector3.Zero, ball.Body().Velocity);
        }
        // Woken by Jitter's drop, the swept ball sleeps only now and then; the contact holds throughout.
        Assert.True(asleep >= (heavy ? 1 : 140), $"asleep for {asleep} of 150 steps");
        Assert.Equal(restingAt.Y, ball.Transform.Position.Y, 3);
        Assert.Equal(150, journal.Count("ball.contact=ground"));
        Assert.Equal(150, journal.Count("ground.contact=ball"));
        // Two spies times 150 steps make 300 entries, so the total leaves no room for a stray
        // start, end or contact with something else.
        Assert.Equal(300, journal.Count);

        journal.Clear();
        ball.Body().AddForce(new Vector3(0f, 8f, 0f), ForceMode.VelocityChange);
        // The heavy ball must be checked before it lands again. At 0.02 s a step, 8 m/s up against
        // 30 m/s² brings it down after about 0.53 s, or 27 steps, ignoring drag. At 15 steps (0.3
        // s) it is about 1 m up; after 40 it would have landed and added a new contact start.
        fx.Steps(heavy ? 15 : 40);
        Assert.Equal(1, journal.Count("ball.contact-ground"));
        Assert.Equal(1, journal.Count("ground.contact-ball"));
        Assert.Equal(0, journal.Count("ball.contact+ground"));
        Assert.True(ball.Transform.Position.Y > restingAt.Y + 0.5f);
        Assert.Equal(0, fx.Engine.ExceptionCount);
    }

    [Fact]
    public void A_ball_asleep_on_a_sleeping_box_keeps_both_contacts_and_falls_when_the_box_goes()
    {
        var journal = new List<string>();
        SceneObject ball = null!, box = null!;
        using var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Spy(PhysicsKit.Ground(scene), journal);
            box = scene.CreateObject("box");
            box.Transform.Position = new Vector3(0f, 0.5f, 0f);
            box.AddComponent(new PhysicsBody { Mass = 5f, FreezeRotation = true });
            box.AddComponent(new BoxCollider());
            PhysicsKit.Spy(box, journal);
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 1.6f, 0f));
            ball.Body().FreezeRotation = true;
            PhysicsKit.Spy(ball, journal);
        });
        // A stack gets an extra second to settle, because the ball can rest only once the box
        // under it does.
        fx.Steps(Settle + 50);
        Assert.True(ball.Body().IsAsleep);
        Assert.True(box.Body().IsAsleep);

        journal.Clear();
        fx.Steps(100);
        Assert.Equal(100, journal.Count("ball.contact=box"));
        Assert.Equal(100, journal.Count("box.contact=ball"));
        Assert.Equal(100, journal.Count("box.contact=ground"));
        // The box stays between them, so a ground contact here would mean the ball had slipped off
        // or sunk through.
        Assert.Equal(0, journal.Count("ball.contact=ground"));

        journal.Clear();
        var top = ball.Transform.Position.Y;
        fx.Scene.Destroy(box);
        fx.Steps(60);
        // Fails only when the ball is both asleep and still within 0.5 m of its old height, as if
        // hanging in the air. A ball that fell and went back to sleep passes.
        Assert.False(ball.Body().IsAsleep && ball.Transform.Position.Y > top - 0.5f);
        // The box is gone, so the ends are looked for in the journals of its partners: each must
        // hear once that the contact stopped.
        Assert.Equal(1, journal.Count("ball.contact-box"));
        Assert.Equal(1, journal.Count("ground.contact-box"));
        Assert.Equal(1, journal.Count("ball.contact+ground"));
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // down on the ground
    }

    /// <summary>Something done to a ball asleep on the ground; the ball must be seen to move.</summary>
    public static TheoryData<string> Wakers => new()
    {
        "impulse", "velocity", "force", "move", "teleport", "gravity", "ignore the ground's layer", "hide the ground", "mass and a force",
    };

    /// <summary>
    /// Each waker gets a fresh scene and ten steps (0.2 s) in which the ball must wake and travel
    /// more than 0.05 m.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wakers))]
    public void Whatever_should_move_a_sleeper_moves_it(string waker)
    {
        SceneObject ball = null!, ground = null!;
        using var fx = new EngineFixture(scene =>
        {
            // Ground and ball sit on different layers so that one case can switch off just the
            // collisions between 3 and 5.
            ground = PhysicsKit.Ground(scene, layer: 3);
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 0.6f, 0f), layer: 5);
            ball.Body().FreezeRotation = true;
        });
        fx.Steps(Settle);
        Assert.True(ball.Body().IsAsleep);
        var before = ball.Transform.Position;
        var body = ball.Body();
        switch (waker)
        {
            case "impulse": body.AddImpulse(new Vector3(0.5f, 0f, 0f)); break;
            case "velocity": body.Velocity = new Vector3(0.5f, 0f, 0f); break;
            case "force": body.AddForce(new Vector3(50f, 0f, 0f)); break;
            case "move": break; // below, every step
            // The jump alone already satisfies the distance check, so for this case the awake
            // check carries the test.
            case "teleport": body.Position = before + new Vector3(0f, 2f, 0f); break;
            // Gravity now points up: 0.5 · 9.81 · 0.2² is about 0.2 m of rise in the ten steps.
            case "gravity": fx.Scene.Physics.Gravity = new Vector3(0f, 9.81f, 0f); break;
            case "ignore the ground's layer": fx.Scene.Physics.IgnoreLayerCollision(3, 5); break;
            case "hide the ground": ground.SetActive(false); break;
            case "mass and a force":
                // A force of 30 on a mass of 2 gives 15 m/s² upward, enough to beat a gravity of
                // 9.81 and lift the ball off the ground.
                body.Mass = 2f;
                body.ConstantForce = new Vector3(0f, 30f, 0f);
                break;
        }
        for (var i = 0; i < 10; i++)
        {
            // Asked before each step, from wherever the body is by then: ten moves of 0.01 add up
            // to 0.1 m, twice what the check needs.
            if (waker == "move") body.MovePosition(body.Position + new Vector3(0.01f, 0f, 0f));
            fx.Steps(1);
        }
        Assert.False(body.IsAsleep);
        Assert.True(Vector3.Distance(before, ball.Transform.Position) > 0.05f,
            $"after '{waker}' the ball stayed at {ball.Transform.Position}");
    }

    [Fact]
    public void A_ball_asleep_inside_a_trigger_stays_inside_until_it_is_knocked_out()
    {
        var journal = new List<string>();
        SceneObject ball = null!;
        using var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Ground(scene);
            var zone = scene.CreateObject("zone");
            zone.Transform.Position = new Vector3(0f, 0.5f, 0f);
            // The zone spans 1.5 m either side of the centre and from y = 0 to 1, so the ball
            // starts inside it and comes to rest inside it.
            zone.AddComponent(new BoxCollider { Size = new Vector3(3f, 1f, 3f), IsTrigger = true });
            PhysicsKit.Spy(zone, journal);
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 0.6f, 0f));
            ball.Body().FreezeRotation = true;
        });
        fx.Steps(Settle + 200);
        Assert.True(ball.Body().IsAsleep);
        // The journal is not cleared here: over all 300 steps, falling asleep included, the one
        // entry must be the only trigger event.
        Assert.Equal(new[] { "zone.trigger+ball" }, journal.FindAll(e => e.Contains(".trigger", StringComparison.Ordinal)));

        ball.Body().Velocity = new Vector3(8f, 0f, 0f);
        // 8 m/s for 0.6 s would cover 4.8 m without friction, well past the zone's edge at 1.5 m
        // plus the ball's own radius.
        fx.Steps(30);
        Assert.Equal(1, journal.Count("zone.trigger-ball"));
    }

    /// <summary>
    /// Without the extra trigger collider, a ball dropped the same way is asleep after Settle steps
    /// in the tests above. This one gets twice as long and must still be awake.
    /// </summary>
    [Fact]
    public void A_body_that_carries_a_trigger_never_sleeps()
    {
        SceneObject sensor = null!;
        using var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Ground(scene);
            sensor = PhysicsKit.Ball(scene, new Vector3(0f, 0.6f, 0f), name: "sensor");
            sensor.Body().FreezeRotation = true;
            sensor.AddComponent(new SphereCollider { Radius = 1.5f, IsTrigger = true });
        });
        fx.Steps(Settle * 2);
        Assert.False(sensor.Body().IsAsleep);
    }
}
