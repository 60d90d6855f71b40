/*
 * Checks that a camera shake stays within its limits and always gives the camera back its resting
 * place. Setup builds a scene with one camera away from the origin and returns the fixture, which
 * the test must dispose, along with the shake component. The tests then start a shake, step frames
 * and compare the local position with Rest.
 */
using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Effects;

public class CameraShakeTests
{
    private static readonly Vector3 Rest = new(0, 5, -10);

    private static (EngineFixture Fx, CameraShake Shake) Setup()
    {
        var fx = new EngineFixture(s =>
        {
            var cam = s.CreateObject("camera");
            cam.Transform.LocalPosition = Rest;
            cam.AddComponent<CameraShake>();
        });
        fx.Frames(1);
        return (fx, fx.Scene.Roots[0].GetComponent<CameraShake>()!);
    }

    [Fact]
    public void Shake_moves_within_its_amplitude_and_ends_exactly_at_rest()
    {
        var (fx, shake) = Setup();
        using var _ = fx;
        shake.Shake(0.5f, 0.3f);
        var moved = false;

        // The first 29 of the shake's 30 frames are checked one by one; the 30th, stepped after
        // the loop, must land exactly on Rest.
        for (var i = 0; i < 29; i++)
        {
            fx.Frames(1);
            var offset = shake.Transform.LocalPosition - Rest;
            moved |= offset.Length() > 0.01f;
            // X and Y may each move by up to 0.3, so the longest offset is the diagonal, about
            // 0.424.
            Assert.True(offset.Length() <= 0.3f * MathF.Sqrt(2f) + 1e-4f);
            Assert.Equal(0f, offset.Z);
        }
        fx.Frames(1);

        Assert.True(moved);
        Assert.False(shake.IsShaking);
        Assert.Equal(Rest, shake.Transform.LocalPosition);
    }

    [Fact]
    public void Something_else_moving_the_camera_mid_shake_becomes_the_new_rest()
    {
        var (fx, shake) = Setup();
        using var _ = fx;
        shake.Shake(0.5f, 0.3f);
        fx.Frames(10);

        // Set a third of the way through. The end of the shake must keep this position and not
        // restore the one from before it.
        shake.Transform.LocalPosition = new Vector3(3, 5, -10);
        fx.Frames(30);

        Assert.Equal(new Vector3(3, 5, -10), shake.Transform.LocalPosition);
    }

    [Fact]
    public void Stop_puts_the_camera_back_at_once()
    {
        var (fx, shake) = Setup();
        using var _ = fx;
        shake.Shake(1f, 0.5f);
        fx.Frames(7);

        shake.StopShake();

        // No frame runs after StopShake, so the call itself has to restore the position.
        Assert.Equal(Rest, shake.Transform.LocalPosition);
    }
}
