/*
 * Checks that colliders take their dimensions, offset and object scale into the simulation, and
 * that a collider can become a trigger while the scene runs. The resting test drops each shape
 * from the Shapes table onto a slab with its top at y = 0 and compares the object's height. The
 * trigger test first lets a ball settle, then changes the floor under it.
 */
using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

public class ColliderShapeTests
{
    public static TheoryData<string, float, float> Shapes => new()
    {
        // shape, object scale, height of the resting centre above the ground
        { "box 1x2x1", 1f, 1f },
        { "box 1x2x1", 2f, 2f },
        { "sphere r0.5", 1f, 0.5f },
        { "sphere r0.5", 3f, 1.5f },
        { "capsule r0.25 h2", 1f, 1f }, // stands on its end: it runs along y
        { "box 1x2x1 centre +1", 1f, 0f }, // the shape sits 1 m above the object's origin
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Collider_rests_at_its_size_times_the_object_scale(string shape, float scale, float restY)
    {
        SceneObject obj = null!;
        using var fx = new EngineFixture(scene =>
        {
            PhysicsKit.Ground(scene);
            obj = scene.CreateObject(shape);
            // Starts 0.02 m above the expected height, so the shape lands gently; a wrong size
            // would leave it hanging higher or push it out of the ground.
            obj.Transform.Position = new Vector3(0f, restY + 0.02f, 0f);
            obj.Transform.LocalScale = new Vector3(scale);
            obj.AddComponent(new PhysicsBody { FreezeRotation = true });
            obj.AddComponent<Collider>(shape switch
            {
                "box 1x2x1" => new BoxCollider { Size = new Vector3(1f, 2f, 1f) },
                "box 1x2x1 centre +1" => new BoxCollider { Size = new Vector3(1f, 2f, 1f), Center = Vector3.UnitY },
                "sphere r0.5" => new SphereCollider { Radius = 0.5f },
                _ => new CapsuleCollider { Radius = 0.25f, Height = 2f },
            });
        });
        fx.Steps(60);
        // For the offset box the bottom lies at 1 - 2 / 2 = 0 relative to the origin, so the
        // origin itself ends on the ground.
        Assert.Equal(restY, obj.Transform.Position.Y, 1);
    }

    [Fact]
    public void Turning_a_collider_into_a_trigger_lets_the_body_through()
    {
        SceneObject ball = null!;
        BoxCollider floor = null!;
        using var fx = new EngineFixture(scene =>
        {
            floor = PhysicsKit.Ground(scene).GetComponent<BoxCollider>()!;
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 0.55f, 0f));
        });
        fx.Steps(20);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        // Nothing touches the ball itself here, yet it must leave its rest and fall once its
        // support stops being solid.
        floor.IsTrigger = true;
        fx.Steps(30);
        Assert.True(ball.Transform.Position.Y < -1f);
    }
}
