/*
 * Checks that the layer matrix decides which objects collide, and that changes to it or to an
 * object's layer reach pairs already touching. PlatformAndBall puts a ball on layer 7 just above a
 * platform on layer 0, both reporting into the test's journal. Tests then alter the matrix or the
 * layer, step on, and read the ball's height and the contact entries.
 */
using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Physics;

public class LayerCollisionTests
{
    private static EngineFixture PlatformAndBall(List<string> journal, out SceneObject ball)
    {
        SceneObject b = null!;
        var fx = new EngineFixture(scene =>
        {
            var platform = PhysicsKit.Ground(scene, topY: 0f, layer: 0, name: "platform");
            PhysicsKit.Spy(platform, journal);
            b = PhysicsKit.Ball(scene, new Vector3(0f, 0.6f, 0f), layer: 7);
            PhysicsKit.Spy(b, journal);
        });
        ball = b;
        return fx;
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(7, 0)] // the matrix is symmetric
    public void Ball_falls_through_while_its_layers_ignore_each_other_and_rests_again_once_back_on(int a, int b)
    {
        var journal = new List<string>();
        using var fx = PlatformAndBall(journal, out var ball);
        fx.Steps(30);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // resting

        // The pair is already at rest here, so the existing contact must end, with a stop sent to
        // both sides.
        fx.Scene.Physics.IgnoreLayerCollision(a, b);
        fx.Steps(30);
        Assert.True(ball.Transform.Position.Y < -1f, $"still at {ball.Transform.Position.Y}");
        Assert.Equal(1, journal.Count("ball.contact-platform"));
        Assert.Equal(1, journal.Count("platform.contact-ball"));

        fx.Scene.Physics.IgnoreLayerCollision(a, b, ignore: false);
        // The ball is by now below the platform, so it must be lifted back above it, and its fall
        // speed cleared, before it can land again.
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        ball.Body().Velocity = Vector3.Zero;
        fx.Steps(60);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        // The journal was not cleared, so this counts the first landing and the second.
        Assert.Equal(2, journal.Count("ball.contact+platform"));
    }

    [Fact]
    public void Moving_an_object_to_an_ignored_layer_separates_a_resting_pair()
    {
        var journal = new List<string>();
        using var fx = PlatformAndBall(journal, out var ball);
        // Has no effect while the ball is on layer 7; it takes hold only when the ball changes to
        // layer 9.
        fx.Scene.Physics.IgnoreLayerCollision(0, 9);
        fx.Steps(30);
        ball.Layer = 9;
        fx.Steps(30);
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.Equal(1, journal.Count("ball.contact-platform"));
    }

    [Fact]
    public void Ignoring_one_pair_leaves_the_others_colliding()
    {
        var journal = new List<string>();
        using var fx = PlatformAndBall(journal, out var ball);
        // Each ignored pair shares one layer with the 0 and 7 that are touching, which would
        // expose a matrix that switches off a whole layer.
        fx.Scene.Physics.IgnoreLayerCollision(7, 3);
        fx.Scene.Physics.IgnoreLayerCollision(1, 0);
        fx.Steps(30);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(fx.Scene.Physics.GetIgnoreLayerCollision(3, 7));
        Assert.False(fx.Scene.Physics.GetIgnoreLayerCollision(0, 7));
    }

    /// <summary>
    /// The nearest values outside the range, one at each end and one in each argument.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void Layers_outside_0_to_31_are_refused(int a, int b)
    {
        using var fx = new EngineFixture(_ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.Scene.Physics.IgnoreLayerCollision(a, b));
    }
}
