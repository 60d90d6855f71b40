/*
 * Sends a ray through a spot on the picture with ScreenRay, takes a point along it and checks that
 * CameraView projects that point back onto the same spot. The lens is one static Camera that the
 * tests alter, so each sets Projection before building its view.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Tests.Rendering;

/// <summary>Where a world point lands on the picture: the way back along the ray the pointer casts.</summary>
public sealed class CameraProjectionTests
{
    private static readonly Camera Lens = new() { FieldOfView = 50f, NearClip = 0.3f, FarClip = 200f, OrthographicSize = 4f };

    public static TheoryData<CameraProjection, float, float, float> Cases()
    {
        var data = new TheoryData<CameraProjection, float, float, float>();
        // Two projections, six spots and two depths make 24 cases. The spot (1.3, -0.2) lies off
        // the picture and must still project, to a fraction outside 0 to 1.
        foreach (var projection in new[] { CameraProjection.Perspective, CameraProjection.Orthographic })
        foreach (var (x, y) in new[] { (0.5f, 0.5f), (0f, 0f), (1f, 1f), (0.2f, 0.85f), (0.9f, 0.1f), (1.3f, -0.2f) })
        foreach (var depth in new[] { 1f, 12f })
            data.Add(projection, x, y, depth);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_point_on_the_pointer_ray_through_a_spot_projects_back_onto_that_spot(CameraProjection projection, float x, float y, float depth)
    {
        Lens.Projection = projection;
        var pose = new CameraPose(new Vector3(3f, -2f, -15f), Transform.FromEulerDegrees(new Vector3(12f, -20f, 0f)), Lens.FieldOfView);
        ScreenRay.Through(Lens, pose, new Vector2(x, y), CameraView.PortraitAspect, out var origin, out var direction, out _);
        var view = new CameraView(Lens, pose);

        Assert.True(view.TryProject(origin + direction * depth, out var fraction));
        Assert.Equal(x, fraction.X, 3);
        Assert.Equal(y, fraction.Y, 3);
    }

    [Fact]
    public void A_point_behind_the_camera_or_a_view_never_made_has_no_place_on_the_picture()
    {
        Lens.Projection = CameraProjection.Perspective;
        var view = new CameraView(Lens, new CameraPose(Vector3.Zero, Quaternion.Identity, 50f));
        Assert.False(view.TryProject(new Vector3(0f, 0f, -5f), out _));
        Assert.True(view.TryProject(new Vector3(0f, 0f, 5f), out var ahead));
        // A point on the axis lands in the middle, since fractions run from 0 to 1 across the
        // picture.
        Assert.Equal(new Vector2(0.5f), ahead);
        // A default view reports failure instead of throwing, even for a point that lies ahead.
        Assert.False(default(CameraView).TryProject(Vector3.UnitZ, out _));
    }
}
