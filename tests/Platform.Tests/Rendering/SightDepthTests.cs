/*
 * Checks how far SightDepth.Of says a picture reaches, from a fixed camera and lists of cubes
 * built without a scene.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;

namespace Featherdrop.Platform.Tests.Rendering;

/// <summary>How deep the picture reaches, for fitting the shadow map to it.</summary>
public sealed class SightDepthTests
{
    private const float Limit = 30f;

    // A 50° camera at the origin looking along +z, far 200.
    private static readonly CameraView Ahead =
        new(new CameraPose(Vector3.Zero, Quaternion.Identity, 50f), CameraProjection.Perspective, 5f, 0.3f, 200f, 9f / 16f);

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/>, as one cube shape.</summary>
    private static RenderItem Box(Vector3 min, Vector3 max) =>
        new(MeshShape.Cube, Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) / 2f), Colour.White, true, null);

    /// <summary>
    /// The near face is at z and the slab is one unit thick. At 100 units wide it spans the picture
    /// at the depths used here, so only fromY and toY decide which sight lines miss it.
    /// </summary>
    private static RenderItem Wall(float z, float fromY = -50f, float toY = 50f) => Box(new Vector3(-50f, fromY, z), new Vector3(50f, toY, z + 1f));

    /// <summary>
    /// The farthest first hit counts, so walls at 3 and 12 give 12. Lines into the sky are left
    /// out, a box around the camera doesn't block, and Limit is both the cap and the answer when
    /// nothing is hit.
    /// </summary>
    public static TheoryData<string, RenderItem[], float> Pictures => new()
    {
        { "a wall filling the picture", [Wall(5f)], 5f },
        { "a wall under open sky", [Wall(5f, toY: 0f)], 5f },
        { "nothing but sky", [], Limit },
        { "a wall beyond the shadows' reach", [Wall(50f)], Limit },
        { "a box round the camera, then a wall", [Box(new Vector3(-2f), new Vector3(2f)), Wall(8f)], 8f },
        { "a near wall below, a far one above", [Wall(3f, toY: 0f), Wall(12f, fromY: 0f)], 12f },
        { "a shape behind the camera", [Wall(-6f), Wall(9f)], 9f },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_depth_is_where_the_last_sight_line_that_meets_anything_meets_it(string picture, RenderItem[] items, float depth) =>
        Assert.True(MathF.Abs(SightDepth.Of(Ahead, orthographic: false, items, Limit) - depth) < 1e-3f, picture);

    /// <summary>
    /// In perspective this same wall gives 5.
    /// </summary>
    [Fact]
    public void An_orthographic_picture_keeps_the_whole_reach() =>
        Assert.Equal(Limit, SightDepth.Of(Ahead, orthographic: true, [Wall(5f)], Limit));
}
