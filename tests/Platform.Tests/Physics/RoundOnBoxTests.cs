using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

/// <summary>Spheres and upright capsules against static boxes: where they come to rest, and what stops them.</summary>
public class RoundOnBoxTests
{
    private static EngineFixture Scene(Action<Scene> build) => new(build);

    private static SceneObject Box(Scene scene, Vector3 position, Vector3 size, Quaternion? rotation = null, string name = "box")
    {
        var box = scene.CreateObject(name);
        box.Transform.Position = position;
        box.Transform.Rotation = rotation ?? Quaternion.Identity;
        box.AddComponent(new BoxCollider { Size = size });
        return box;
    }

    private static SceneObject Walker(Scene scene, Vector3 feet, Quaternion? rotation = null)
    {
        var walker = scene.CreateObject("walker");
        walker.Transform.Position = feet;
        walker.Transform.Rotation = rotation ?? Quaternion.Identity;
        walker.AddComponent(new PhysicsBody { FreezeRotation = true });
        walker.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        return walker;
    }

    /// <summary>Where a dropped shape settles: the point that must end on the box's top face, and its height.</summary>
    public static TheoryData<string, float> Drops => new()
    {
        { "ball", 0.5f },          // centre one radius above the top
        { "walker", 0f },          // feet on the top
        { "walker turned", 0f },   // faced the other way, as the street's walkers are
        { "lying capsule", 0.3f }, // turned onto its side, it rests on its length
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_dropped_shape_settles_on_the_top_face(string shape, float restHeight)
    {
        SceneObject thing = null!;
        using var fx = Scene(scene =>
        {
            Box(scene, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 4f));
            thing = shape switch
            {
                "ball" => PhysicsKit.Ball(scene, new Vector3(1f, 2f, 0f)),
                "walker" => Walker(scene, new Vector3(1f, 1f, 0f)),
                "walker turned" => Walker(scene, new Vector3(1f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)),
                _ => Walker(scene, new Vector3(1f, 1.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            };
        });
        fx.Steps(100);
        var body = thing.Body();
        var y = shape == "lying capsule"
            ? thing.Transform.Position.Y + Vector3.Transform(new Vector3(0f, 0.9f, 0f), thing.Transform.Rotation).Y
            : thing.Transform.Position.Y;
        Assert.InRange(y, restHeight - 0.02f, restHeight + 0.002f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.01f);
        Assert.Equal(1f, thing.Transform.Position.X, 2);
    }

    [Fact]
    public void A_walker_moved_along_the_top_stays_on_it_and_falls_off_past_the_end()
    {
        SceneObject walker = null!;
        using var fx = Scene(scene =>
        {
            Box(scene, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f));
            walker = Walker(scene, new Vector3(0f, 0f, 0f));
        });
        var body = walker.Body();
        for (var i = 0; i < 100; i++)
        {
            body.MovePosition(body.Position + new Vector3(0.04f, 0f, 0f)); // 2 m/s for 2 s: still 1 m from the end
            fx.Steps(1);
        }
        Assert.Equal(4f, walker.Transform.Position.X, 1);
        Assert.InRange(walker.Transform.Position.Y, -0.02f, 0.002f);
        for (var i = 0; i < 75; i++)
        {
            body.MovePosition(body.Position + new Vector3(0.04f, 0f, 0f));
            fx.Steps(1);
        }
        Assert.True(walker.Transform.Position.X > 5.3f);
        Assert.True(walker.Transform.Position.Y < -1f, $"still at {walker.Transform.Position} past the end");
    }

    [Fact]
    public void A_ball_rolled_at_a_wall_stops_at_its_face()
    {
        SceneObject ball = null!;
        using var fx = Scene(scene =>
        {
            PhysicsKit.Ground(scene);
            // The ball first, the wall after it: the pair is keyed the other way round.
            ball = PhysicsKit.Ball(scene, new Vector3(0f, 0.5f, 0f));
            ball.Body().FreezeRotation = true;
            Box(scene, new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f), name: "wall");
        });
        ball.Body().Velocity = new Vector3(4f, 0f, 0f);
        fx.Steps(60);
        Assert.InRange(ball.Transform.Position.X, 2f - 0.03f, 2f + 0.02f); // the wall's face is at 2.5; a centimetre of give, as everywhere
    }

    [Fact]
    public void A_ball_slides_down_a_turned_box_and_stays_on_its_face()
    {
        SceneObject ball = null!;
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f); // rises to +x
        using var fx = Scene(scene =>
        {
            Box(scene, Vector3.Zero, new Vector3(20f, 1f, 4f), slope, "ramp");
            ball = PhysicsKit.Ball(scene, Vector3.Transform(new Vector3(2f, 1.01f, 0f), slope));
            ball.Body().FreezeRotation = true;
        });
        var start = ball.Transform.Position;
        fx.Steps(50);
        var local = Vector3.Transform(ball.Transform.Position, Quaternion.Conjugate(slope));
        Assert.True(ball.Transform.Position.X < start.X - 0.5f, "it slid down the slope");
        Assert.InRange(local.Y, 1f - 0.02f, 1f + 0.01f); // half the box plus the radius above its middle plane
    }

    [Fact]
    public void A_ball_put_inside_a_box_leaves_through_the_nearest_face()
    {
        SceneObject ball = null!;
        using var fx = Scene(scene =>
        {
            Box(scene, new Vector3(0f, -2f, 0f), new Vector3(20f, 4f, 20f));
            ball = PhysicsKit.Ball(scene, new Vector3(0f, -0.2f, 0f)); // centre 0.2 below the top
            ball.Body().FreezeRotation = true;
        });
        fx.Steps(150);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0f, ball.Transform.Position.X, 2);
    }
}
