using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Tests.Scenes;

public class TransformTests
{
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, -75f, 0f)]
    [InlineData(0f, 0f, 160f)]
    [InlineData(-400f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 45f, -10f)]
    public void Euler_degrees_turn_z_then_x_then_y_whichever_axes_are_used(float x, float y, float z)
    {
        var q = Transform.FromEulerDegrees(new Vector3(x, y, z));
        const float toRad = MathF.PI / 180f;
        var byAxes = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * toRad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * toRad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * toRad);
        Assert.True(MathF.Abs(Quaternion.Dot(byAxes, q)) > 0.999999f, $"{q} against {byAxes}");
        Assert.Equal(1f, q.Length(), 5);
    }
}
