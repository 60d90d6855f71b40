using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

public class BodyLifecycleTests
{
    [Fact]
    public void Clones_of_a_template_each_get_their_own_body()
    {
        var template = new SceneObject("drop");
        template.AddComponent(new PhysicsBody { Mass = 3f });
        template.AddComponent(new SphereCollider { Radius = 0.25f });
        SceneObject a = null!, b = null!;
        using var fx = new EngineFixture(scene =>
        {
            a = scene.Instantiate(template, new Vector3(0f, 5f, 0f), Quaternion.Identity);
            b = scene.Instantiate(template, new Vector3(10f, 5f, 0f), Quaternion.Identity);
        });
        b.Body().AddImpulse(new Vector3(0f, 30f, 0f));
        fx.Steps(10);
        Assert.Equal(2, fx.Scene.Physics.BodyCount);
        Assert.True(a.Transform.Position.Y < 5f);
        Assert.True(b.Transform.Position.Y > 5f);
        Assert.Equal(3f, b.Body().Mass);
        Assert.Equal(0f, b.Transform.Position.X - 10f, 4);
    }

    [Fact]
    public void Clone_of_a_live_object_does_not_share_the_original_body()
    {
        SceneObject original = null!;
        using var fx = new EngineFixture(scene =>
        {
            scene.Physics.Gravity = Vector3.Zero;
            original = PhysicsKit.Ball(scene, Vector3.Zero, name: "original");
        });
        fx.Steps(2);
        var copy = fx.Scene.Instantiate(original, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        copy.Body().Velocity = new Vector3(0f, 3f, 0f);
        fx.Steps(10);
        Assert.Equal(2, fx.Scene.Physics.BodyCount);
        Assert.Equal(Vector3.Zero, original.Body().Velocity);
        Assert.Equal(Vector3.Zero, original.Transform.Position);
        Assert.True(copy.Transform.Position.Y > 0.5f);
        Assert.Same(copy.Body(), copy.GetComponent<SphereCollider>()!.AttachedBody);
    }

    [Fact]
    public void Body_going_kinematic_on_the_ground_ends_its_contact()
    {
        var journal = new List<string>();
        SceneObject ball = null!;
        using var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Ground(scene);
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 0.55f, 0f));
            PhysicsKit.Spy(ball, journal);
        });
        fx.Steps(20);
        ball.Body().IsKinematic = true;
        fx.Steps(20);
        // A kinematic body and a static one never touch, so the contact must not be kept forever.
        Assert.Equal(1, journal.Count("ball.contact-ground"));
        journal.Clear();
        fx.Steps(5);
        Assert.Empty(journal.FindAll(e => e.Contains(".contact", StringComparison.Ordinal)));
    }

    [Fact]
    public void Body_added_at_run_time_takes_over_a_collider_that_stood_alone()
    {
        SceneObject crate = null!;
        using var fx = new EngineFixture(scene =>
        {
            crate = scene.CreateObject("crate");
            crate.Transform.Position = new Vector3(0f, 5f, 0f);
            crate.AddComponent(new BoxCollider());
        });
        fx.Steps(5);
        Assert.Equal(5f, crate.Transform.Position.Y);
        crate.AddComponent(new PhysicsBody());
        fx.Steps(10);
        Assert.Equal(1, fx.Scene.Physics.BodyCount);
        Assert.True(crate.Transform.Position.Y < 5f);
        Assert.Same(crate.Body(), crate.GetComponent<BoxCollider>()!.AttachedBody);
    }

    [Fact]
    public void Unloading_the_scene_releases_the_world_without_moments()
    {
        var journal = new List<string>();
        var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Ground(scene);
            var ball = PhysicsKit.Ball(scene, new Vector3(0f, 0.55f, 0f));
            PhysicsKit.Spy(ball, journal);
        });
        fx.Steps(10);
        journal.Clear();
        fx.Dispose();
        Assert.Equal(0, fx.Engine.ExceptionCount);
        Assert.DoesNotContain(journal, e => e.Contains(".contact", StringComparison.Ordinal));
    }
}
