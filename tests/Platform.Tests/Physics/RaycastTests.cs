/*
 * Checks which collider a downward ray reports, given a layer mask, a choice about triggers and a
 * maximum length. Stack builds a column of three targets on separate layers, and each test casts
 * from y = 10 after one step.
 */
using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>Down from y = 10 over: a trigger at y = 5 (layer 2), a ball at y = 3 (layer 1), the ground at 0.</summary>
    private static EngineFixture Stack()
    {
        return new EngineFixture(scene =>
        {
            // Without this the ball would begin to fall during the step before the cast, and the
            // distances would shift.
            scene.Physics.Gravity = Vector3.Zero;
            PhysicsKit.Ground(scene);
            PhysicsKit.Ball(scene, new Vector3(0f, 3f, 0f), layer: 1);
            var volume = scene.CreateObject("volume");
            volume.Layer = 2;
            volume.Transform.Position = new Vector3(0f, 5f, 0f);
            volume.AddComponent(new BoxCollider { IsTrigger = true });
        });
    }

    /// <summary>
    /// Distances run from y = 10 to the top of each target: 10 - 3.5 = 6.5 for the ball, 10 - 5.5 =
    /// 4.5 for the trigger.
    /// </summary>
    [Theory]
    [InlineData(~0, false, "ball", 6.5f)]
    [InlineData(~0, true, "volume", 4.5f)]
    [InlineData(1 << 0, true, "ground", 10f)] // only layer 0
    [InlineData(1 << 2, false, null, 0f)] // the trigger alone, but triggers not asked for
    public void Ray_down_hits_the_nearest_accepted_collider(int mask, bool triggers, string? expected, float distance)
    {
        using var fx = Stack();
        fx.Steps(1);
        var found = fx.Scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 50f, out var hit, mask, triggers);
        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 2);
        Assert.Equal(10f - distance, hit.Point.Y, 2);
    }

    [Fact]
    public void Ray_shorter_than_the_gap_hits_nothing()
    {
        using var fx = Stack();
        fx.Steps(1);
        // Four metres end at y = 6, short of even the trigger's top at 5.5, so the result does not
        // depend on whether triggers count.
        Assert.False(fx.Scene.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 4f, out _));
    }
}
