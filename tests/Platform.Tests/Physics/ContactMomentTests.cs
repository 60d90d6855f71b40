/*
 * Checks when contact moments are reported, to whom and in which order, including when an object
 * is destroyed, hidden or loses its body. Spies write each moment into a shared journal as
 * "label.contact", then + for started, = for kept or - for stopped, then the other object's name.
 * Tests run a number of steps, sometimes clear the journal to open a new window, and count or
 * compare its entries. RestingBall supplies the common scene, and DestroyOnContact is the handler
 * that destroys an object from within a moment.
 */
using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

public class ContactMomentTests
{
    /// <summary>
    /// Starts the ball 0.1 m above its resting height, so the journal also catches the first touch
    /// a few steps in. Both objects are spied on, which lets a test compare the two sides of a
    /// contact. The caller must dispose the fixture.
    /// </summary>
    private static (EngineFixture Fx, SceneObject Ball, SceneObject Ground, List<string> Journal) RestingBall()
    {
        var journal = new List<string>();
        SceneObject ball = null!, ground = null!;
        var fx = new EngineFixture(scene =>
        {
            ground = PhysicsKit.Ground(scene);
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 0.6f, 0f));
            PhysicsKit.Spy(ground, journal);
            PhysicsKit.Spy(ball, journal);
        });
        return (fx, ball, ground, journal);
    }

    [Fact]
    public void Resting_ball_starts_once_keeps_every_step_then_stops_once_when_thrown_off()
    {
        var (fx, ball, _, journal) = RestingBall();
        using var _ = fx;
        fx.Steps(50);
        Assert.Equal(1, journal.Count("ball.contact+ground"));
        Assert.Equal(1, journal.Count("ground.contact+ball"));
        var keptWhileResting = journal.Count("ball.contact=ground");
        // The step that reports the start reports no kept moment, so 50 steps give 49 at most. The
        // lower bound allows up to nine steps of falling before the touch.
        Assert.InRange(keptWhileResting, 40, 49);
        Assert.Equal(keptWhileResting, journal.Count("ground.contact=ball"));

        journal.Clear();
        fx.Steps(10);
        Assert.Equal(10, journal.Count("ball.contact=ground")); // one per step, none skipped

        // The ball has mass 1, so it leaves at 8 m/s and is still in the air after the 0.4 s that
        // follow. That is why no new start may appear below.
        ball.Body().AddImpulse(new Vector3(0f, 8f, 0f));
        fx.Steps(20);
        Assert.Equal(1, journal.Count("ball.contact-ground"));
        Assert.Equal(1, journal.Count("ground.contact-ball"));
        Assert.Equal(0, journal.Count("ball.contact+ground"));
        Assert.Equal(0, fx.Engine.ExceptionCount);
    }

    [Fact]
    public void Started_comes_before_kept_and_kept_stops_after_stopped()
    {
        var (fx, ball, _, journal) = RestingBall();
        using var _ = fx;
        fx.Steps(30);
        ball.Body().AddImpulse(new Vector3(0f, 8f, 0f));
        fx.Steps(30);
        var mine = journal.FindAll(e => e.StartsWith("ball.contact", StringComparison.Ordinal));
        Assert.Equal("ball.contact+ground", mine[0]);
        Assert.Equal("ball.contact-ground", mine[^1]);
        // Drops the first and last entries, already checked as start and stop; whatever lies
        // between must be a kept moment, with no second start or stop.
        Assert.All(mine.GetRange(1, mine.Count - 2), e => Assert.Equal("ball.contact=ground", e));
    }

    [Fact]
    public void Moments_go_out_in_the_order_the_bodies_were_made_not_the_order_they_touched()
    {
        // The later ball lands first; a process-wide table order would then put it first for
        // ever after, and game code that reacts to the first of two touches would differ
        // between runs of one seed.
        var journal = new List<string>();
        using var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Ground(scene);
            // Made first but dropped from 3 m, so it lands well after the other ball, which starts
            // only 0.1 m above its resting height. Creation order and touch order are thus
            // opposed.
            var early = PhysicsKit.Ball(scene, new Vector3(-3f, 3f, 0f), name: "early");
            var late = PhysicsKit.Ball(scene, new Vector3(3f, 0.6f, 0f), name: "late");
            PhysicsKit.Spy(early, journal);
            PhysicsKit.Spy(late, journal);
        });
        fx.Steps(80);
        Assert.True(journal.IndexOf("late.contact+ground") < journal.IndexOf("early.contact+ground"));

        journal.Clear();
        fx.Steps(5);
        var kept = journal.FindAll(e => e.EndsWith(".contact=ground", StringComparison.Ordinal));
        // Two balls over five steps. The ground carries no spy, so its side of the contacts adds
        // nothing.
        Assert.Equal(10, kept.Count);
        // Each pair of entries belongs to one step, so the order must hold in every step and not
        // just on average.
        for (var i = 0; i < kept.Count; i += 2)
            Assert.Equal(["early.contact=ground", "late.contact=ground"], kept.GetRange(i, 2));
    }

    [Fact]
    public void Every_contact_handler_on_the_object_hears_the_moment()
    {
        var journal = new List<string>();
        using var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Ground(scene);
            var ball = PhysicsKit.Ball(scene, new Vector3(0f, 0.6f, 0f));
            // Both spies sit on one object, so separate labels are needed to tell their entries
            // apart.
            PhysicsKit.Spy(ball, journal, "first");
            PhysicsKit.Spy(ball, journal, "second");
        });
        fx.Steps(20);
        Assert.Equal(1, journal.Count("first.contact+ground"));
        Assert.Equal(1, journal.Count("second.contact+ground"));
    }

    [Theory]
    [InlineData(false)] // the ball destroys itself
    [InlineData(true)] // the ball destroys the ground under it
    public void Destroying_an_object_inside_a_contact_moment_is_safe(bool destroyOther)
    {
        var journal = new List<string>();
        SceneObject ground = null!, ball = null!;
        using var fx = new EngineFixture(scene =>
        {
            ground = PhysicsKit.Ground(scene);
            PhysicsKit.Spy(ground, journal);
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 2f, 0f));
            ball.AddComponent(new DestroyOnContact { Other = destroyOther });
            PhysicsKit.Spy(ball, journal);
        });
        fx.Steps(60);
        var (survivor, gone) = destroyOther ? (ball, ground) : (ground, ball);
        Assert.Equal(0, fx.Engine.ExceptionCount);
        // One is expected whichever object goes, although the ground has no PhysicsBody: static
        // colliders are included in this count.
        Assert.Equal(1, fx.Scene.Physics.BodyCount);
        Assert.False(SceneObject.Exists(gone));
        // The survivor heard the start and then, the other gone, the stop; the leaver is told nothing more.
        Assert.Equal(new[] { $"{survivor.Name}.contact+{gone.Name}", $"{survivor.Name}.contact-{gone.Name}" },
            journal.FindAll(e => e.StartsWith($"{survivor.Name}.contact", StringComparison.Ordinal)));
        Assert.DoesNotContain($"{gone.Name}.contact={survivor.Name}", journal);
        Assert.DoesNotContain($"{gone.Name}.contact-{survivor.Name}", journal);
    }

    [Fact]
    public void Hidden_body_leaves_the_world_and_rejoins_at_rest_when_shown()
    {
        var (fx, ball, _, journal) = RestingBall();
        using var _ = fx;
        fx.Steps(20);
        // Gives the ball a sideways speed just before it is hidden. Were it kept, the 20 steps
        // after showing would carry the ball up to 1.2 m along x, far outside the centimetre
        // allowed at the end.
        ball.Body().Velocity = new Vector3(3f, 0f, 0f);
        ball.SetActive(false);
        var parked = ball.Transform.Position;
        fx.Steps(20);
        // The ground must hear the stop even though the ball was hidden and did not move away.
        Assert.Equal(1, journal.Count("ground.contact-ball"));
        Assert.False(ball.Body().IsSimulated);
        Assert.Equal(parked, ball.Transform.Position);

        journal.Clear();
        ball.SetActive(true);
        fx.Steps(20);
        // Coming back counts as a new touch, so a start is reported again and not a continued
        // contact.
        Assert.Equal(1, journal.Count("ball.contact+ground"));
        Assert.InRange(ball.Transform.Position.X, parked.X - 0.01f, parked.X + 0.01f);
    }

    [Fact]
    public void Removing_the_body_component_leaves_its_collider_standing_as_static()
    {
        SceneObject crate = null!, ball = null!;
        using var fx = new EngineFixture(scene =>
        {
            crate = scene.CreateObject("crate");
            crate.Transform.Position = new Vector3(0f, 5f, 0f);
            crate.AddComponent(new PhysicsBody { UseGravity = false });
            crate.AddComponent(new BoxCollider());
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 7f, 0f));
        });
        fx.Steps(2);
        fx.Scene.Destroy(crate.Body());
        fx.Steps(60);
        // A crate that was still dynamic, even without gravity, would be knocked downwards by the
        // landing ball.
        Assert.Equal(5f, crate.Transform.Position.Y, 3);
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedBody);
        // The crate's top is at 5.5, so a ball of radius 0.5 rests with its centre at 6.
        Assert.InRange(ball.Transform.Position.Y, 5.9f, 6.1f); // resting on the crate
    }

    /// <summary>On its first contact destroys its own object, or the other one.</summary>
    private sealed class DestroyOnContact : Component, IContactHandler
    {
        public bool Other;

        /// <summary>
        /// Runs while moments are being handed out, so the destruction falls between the notices of
        /// a single contact.
        /// </summary>
        public void OnContactStarted(SceneObject other) => Scene.Destroy(Other ? other : Owner);

        public void OnContactKept(SceneObject other) { }
        public void OnContactStopped(SceneObject other) { }
    }
}
