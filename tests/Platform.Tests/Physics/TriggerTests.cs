/*
 * Sends a runner through a trigger box and checks that both sides hear one entry and one exit,
 * while the runner's motion stays untouched. RunnerAndVolume builds the shared scene and hands
 * back the fixture, which the caller disposes; each test then sets a velocity or moves the body,
 * steps 60 times and reads the journal. Those steps last 1.2 s, so at 5 m/s the runner ends at x =
 * 6, clear of the box on the far side.
 */
using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>A 1 m trigger box at x = 3 and a weightless runner at x = 0 heading for it at 5 m/s.</summary>
    private static EngineFixture RunnerAndVolume(List<string> journal, out SceneObject runner, bool kinematic = false,
        int volumeLayer = 0)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and it is
        // copied out once the fixture is built.
        SceneObject r = null!;
        var fx = new EngineFixture(scene =>
        {
            var volume = scene.CreateObject("food");
            volume.Layer = volumeLayer;
            volume.Transform.Position = new Vector3(3f, 0f, 0f);
            // The box reaches from x = 2.5 to 3.5 and the runner's radius is 0.25, so they overlap
            // while the runner's centre is between about 2.25 and 3.75.
            volume.AddComponent(new BoxCollider { IsTrigger = true });
            PhysicsKit.Spy(volume, journal);

            r = scene.CreateObject("runner");
            r.AddComponent(new PhysicsBody { UseGravity = false, AngularDrag = 0f, IsKinematic = kinematic });
            r.AddComponent(new SphereCollider { Radius = 0.25f });
            PhysicsKit.Spy(r, journal);
        });
        runner = r;
        return fx;
    }

    [Fact]
    public void Runner_enters_and_leaves_a_trigger_without_being_deflected()
    {
        var journal = new List<string>();
        using var fx = RunnerAndVolume(journal, out var runner);
        var velocity = new Vector3(5f, 0f, 0f);
        runner.Body().Velocity = velocity;
        var seen = new List<Vector3>();
        for (var i = 0; i < 60; i++)
        {
            fx.Steps(1);
            seen.Add(runner.Body().Velocity);
        }
        // The comparison is exact in every step, so even a slight push or slowdown inside the
        // trigger would fail it.
        Assert.All(seen, v => Assert.Equal(velocity, v));
        Assert.Equal(6f, runner.Transform.Position.X, 3);
        Assert.Equal(new[] { "runner.trigger+food", "runner.trigger-food" },
            journal.FindAll(e => e.StartsWith("runner.trigger", StringComparison.Ordinal)));
        Assert.Equal(new[] { "food.trigger+runner", "food.trigger-runner" },
            journal.FindAll(e => e.StartsWith("food.trigger", StringComparison.Ordinal)));
        Assert.DoesNotContain(journal, e => e.Contains(".contact", StringComparison.Ordinal));
    }

    [Fact]
    public void Kinematic_mover_is_seen_by_a_trigger_standing_alone()
    {
        var journal = new List<string>();
        using var fx = RunnerAndVolume(journal, out var runner, kinematic: true);
        for (var i = 1; i <= 60; i++)
        {
            // 0.1 m a step is the same 5 m/s, but driven by position. The volume has no
            // PhysicsBody of its own, so the kinematic runner is the only body in the pair.
            runner.Body().MovePosition(new Vector3(0.1f * i, 0f, 0f));
            fx.Steps(1);
        }
        Assert.Equal(1, journal.Count("food.trigger+runner"));
        Assert.Equal(1, journal.Count("food.trigger-runner"));
    }

    [Fact]
    public void Trigger_on_an_ignored_layer_notices_nothing()
    {
        var journal = new List<string>();
        using var fx = RunnerAndVolume(journal, out var runner, volumeLayer: 4);
        // Must come before the first step that could bring the two together. The volume was put on
        // layer 4 for this.
        fx.Scene.Physics.IgnoreLayerCollision(0, 4);
        runner.Body().Velocity = new Vector3(5f, 0f, 0f);
        fx.Steps(60);
        Assert.DoesNotContain(journal, e => e.Contains(".trigger", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_volume_on_entry_tells_the_runner_it_left()
    {
        var journal = new List<string>();
        using var fx = RunnerAndVolume(journal, out var runner);
        runner.AddComponent(new EatOnEntry());
        runner.Body().Velocity = new Vector3(5f, 0f, 0f);
        fx.Steps(60);
        Assert.Equal(0, fx.Engine.ExceptionCount);
        // The volume is destroyed from inside the runner's own entry callback, yet the runner must
        // still get the matching exit, exactly once and with no exception raised.
        Assert.Equal(new[] { "runner.trigger+food", "runner.trigger-food" },
            journal.FindAll(e => e.StartsWith("runner.trigger", StringComparison.Ordinal)));
        Assert.Equal(1, fx.Scene.Physics.BodyCount);
    }

    private sealed class EatOnEntry : Component, ITriggerHandler
    {
        public void OnTriggerEntered(SceneObject other) => Scene.Destroy(other);
    }
}
