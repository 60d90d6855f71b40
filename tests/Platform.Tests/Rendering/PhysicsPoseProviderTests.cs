/*
 * Checks that a body is drawn at a pose blended between physics steps, while its transform keeps
 * the last step's pose. Drifting builds a ball in steady motion, whole steps settle it, and a
 * shorter tick then leaves time over for the blend. Where the provider returns false, the object's
 * own transform is what gets drawn.
 */
using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Physics;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Rendering;

public sealed class PhysicsPoseProviderTests
{
    private static EngineFixture Drifting(out SceneObject ball)
    {
        // A lambda can't capture an out parameter, so the ball passes through a local.
        SceneObject b = null!;
        var fx = new EngineFixture(scene =>
        {
            scene.Physics.Gravity = Vector3.Zero;
            b = PhysicsKit.Ball(scene, Vector3.Zero);
            b.Body().Velocity = new Vector3(10f, 0f, 0f); // 0.2 units a step
        });
        ball = b;
        return fx;
    }

    [Theory]
    [InlineData(0.005f, 0.25f)] // a quarter of a step gathered since the last one
    [InlineData(0.015f, 0.75f)]
    public void A_moving_body_is_drawn_between_its_last_two_steps(float extra, float t)
    {
        using var fx = Drifting(out var ball);
        fx.Steps(3);
        var before = ball.Transform.Position;
        var poses = new PhysicsPoseProvider(fx.Engine);
        fx.Engine.Tick(extra); // no step: only the accumulator grows

        Assert.True(poses.TryGetWorldMatrix(ball, out var world));
        // With 0.005 s of a 0.02 s step gathered, t is 0.25 and the ball is drawn 0.2 × 0.75 =
        // 0.15 behind its transform.
        Assert.Equal(before.X - 0.2f * (1f - t), world.Translation.X, 3);
        Assert.Equal(before, ball.Transform.Position);
    }

    [Fact]
    public void A_body_moved_by_game_code_since_its_step_is_drawn_where_it_was_put()
    {
        using var fx = Drifting(out var ball);
        fx.Steps(3);
        fx.Engine.Tick(0.01f);
        // Set after the last step, so blending from the stepped poses would draw the ball near its
        // old path.
        ball.Transform.Position = new Vector3(-50f, 0f, 0f);
        Assert.False(new PhysicsPoseProvider(fx.Engine).TryGetWorldMatrix(ball, out _));
        Assert.Equal(-50f, DrawnPose.WorldMatrix(ball, new PhysicsPoseProvider(fx.Engine)).Translation.X, 3);
    }

    [Fact]
    public void Objects_without_a_simulated_body_keep_their_transform()
    {
        using var fx = new EngineFixture(s => s.CreateObject("plain"));
        Assert.False(new PhysicsPoseProvider(fx.Engine).TryGetWorldMatrix(fx.Scene.Roots[0], out _));
    }
}
