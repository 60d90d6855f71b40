/*
 * Checks what a CameraView counts as visible and the Bounds boxes it is tested against. The first
 * tests build views directly through Ahead and intersect them with plain boxes. The middle ones
 * check how Bounds is worked out for a single shape, for an object with its children and parts,
 * and for poses supplied from outside. The last ones join the two: TryGetLive takes the view from
 * a running scene, and Sees tests an object with it.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Rendering;

public sealed class CameraViewTests
{
    private const float Portrait = 9f / 16f;
    private const float Landscape = 16f / 9f;

    // A 60° camera at the origin looking along +z, near 0.3, far 100: at depth 10 the view is
    // 5.77 tall either side of the axis and, at 9:16, 3.25 wide either side.
    private static CameraView Ahead(float aspect, CameraProjection projection = CameraProjection.Perspective, Quaternion? turn = null) =>
        new(new CameraPose(Vector3.Zero, turn ?? Quaternion.Identity, 60f), projection, orthographicSize: 5f, nearClip: 0.3f, farClip: 100f, aspect);

    /// <summary>
    /// The half value is an extent, so the default 0.5 gives a box one unit wide on each axis.
    /// </summary>
    private static Bounds Box(float x, float y, float z, float half = 0.5f) => new(new Vector3(x, y, z), new Vector3(half));

    /// <summary>
    /// A box counts as seen as soon as any of it reaches into the view. At 9:16 the box at x = 3.5
    /// starts at 3.0, inside the 3.25 half width at depth 10. The one at 4.5 starts at 4.0, and
    /// even at its far side, depth 10.5, the half width is only 3.41. At 16:9 that half width is
    /// over 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, Portrait, true)] // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, Portrait, false)] // behind
    [InlineData(20f, 0f, 10f, 0.5f, Portrait, false)] // off to the right
    [InlineData(-20f, 0f, 10f, 0.5f, Portrait, false)] // off to the left
    [InlineData(0f, 20f, 10f, 0.5f, Portrait, false)] // above
    [InlineData(0f, -20f, 10f, 0.5f, Portrait, false)] // below
    [InlineData(0f, 5f, 10f, 0.5f, Portrait, true)] // inside the top edge: height does not depend on aspect
    [InlineData(4.5f, 0f, 10f, 0.5f, Portrait, false)] // beside a tall picture...
    [InlineData(4.5f, 0f, 10f, 0.5f, Landscape, true)] // ...inside a wide one
    [InlineData(3.5f, 0f, 10f, 0.5f, Portrait, true)] // across the side edge counts as seen
    [InlineData(0f, 0f, 0.1f, 0.05f, Portrait, false)] // nearer than the near plane
    [InlineData(0f, 0f, 150f, 0.5f, Portrait, false)] // past the far plane
    [InlineData(0f, 0f, 100.2f, 0.5f, Portrait, true)] // across the far plane
    [InlineData(0f, 0f, 0f, 50f, Portrait, true)] // a box round the camera itself
    [InlineData(0f, 0f, 10f, 0.5f, 0f, true)] // no usable aspect: the portrait picture
    [InlineData(4.5f, 0f, 10f, 0.5f, float.NaN, false)]
    public void Perspective_view_sees_what_lies_inside_its_pyramid(float x, float y, float z, float half, float aspect, bool seen) =>
        Assert.Equal(seen, Ahead(aspect).Intersects(Box(x, y, z, half)));

    /// <summary>
    /// The boxes reach 0.5 either side of their centre: at y = 6 the lower edge is 5.5, above the
    /// limit of 5, and at x = 4 the near edge is 3.5, past 2.81 in portrait but well inside 8.89 in
    /// landscape.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 50f, Portrait, true)] // 5 tall either side at any depth
    [InlineData(0f, 6f, 50f, Portrait, false)]
    [InlineData(4f, 0f, 50f, Portrait, false)] // 2.81 wide either side at 9:16
    [InlineData(4f, 0f, 50f, Landscape, true)]
    [InlineData(0f, 0f, -5f, Portrait, false)] // behind
    public void Orthographic_view_is_a_box_of_its_size(float x, float y, float z, float aspect, bool seen) =>
        Assert.Equal(seen, Ahead(aspect, CameraProjection.Orthographic).Intersects(Box(x, y, z)));

    [Fact]
    public void A_turned_camera_sees_along_its_own_forward()
    {
        // Half a turn about the up axis makes the camera look along -z, so the two boxes swap
        // roles.
        var back = Ahead(Portrait, turn: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Assert.True(back.Intersects(Box(0f, 0f, -10f)));
        Assert.False(back.Intersects(Box(0f, 0f, 10f)));

        // Turned 90° right (+z to +x): what was beside it is now ahead.
        var right = Ahead(Portrait, turn: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Assert.True(right.Intersects(Box(20f, 0f, 0f)));
        Assert.False(right.Intersects(Box(0f, 0f, 10f)));
    }

    /// <summary>
    /// The box reaches 100 either side of its centre and so surrounds the origin; a view that had
    /// been set up there would see it.
    /// </summary>
    [Fact]
    public void A_default_view_sees_nothing() => Assert.False(default(CameraView).Intersects(Box(0f, 0f, 10f, 100f)));

    /// <summary>
    /// The expected values are half sizes. For the cube at 45 degrees each of x and z gets 0.5 ·
    /// cos 45° + 0.5 · sin 45° = 0.7071, while y is untouched by a turn about the up axis.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Cube, 1f, 0f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Cube, 1f, 45f, 0.7071f, 0.5f, 0.7071f)] // a turned cube's box grows to its diagonal
    [InlineData(MeshShape.Sphere, 2f, 0f, 1f, 1f, 1f)]
    [InlineData(MeshShape.Capsule, 1f, 0f, 0.5f, 1f, 0.5f)] // two tall
    [InlineData(MeshShape.Capsule, 1f, 90f, 0.5f, 1f, 0.5f)] // turned about its own axis: unchanged
    [InlineData(MeshShape.Plane, 3f, 0f, 1.5f, 0f, 1.5f)] // flat
    [InlineData(MeshShape.Cylinder, 1f, 0f, 0.5f, 0.5f, 0.5f)]
    public void A_shapes_box_holds_it_at_its_scale_and_turn(MeshShape shape, float scale, float yawDegrees, float ex, float ey, float ez)
    {
        var at = new Vector3(1f, 2f, 3f);
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move. In another order the translation would itself be turned or scaled and
        // the centre would miss the expected point.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);
        var box = Bounds.OfShape(shape, world);
        Assert.Equal(at, box.Center);
        Assert.Equal(ex, box.Extents.X, 3);
        Assert.Equal(ey, box.Extents.Y, 3);
        Assert.Equal(ez, box.Extents.Z, 3);
    }

    [Fact]
    public void An_objects_box_holds_every_drawn_shape_of_it_and_its_shown_children()
    {
        SceneObject model = null!, bare = null!, hiddenModel = null!;
        using var fx = new EngineFixture(scene =>
        {
            model = scene.CreateObject("model");
            model.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            model.AddComponent(new MeshRenderer()); // x 9.5..10.5
            var arm = scene.CreateObject("arm", model);
            arm.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
            arm.AddComponent(new MeshRenderer { LocalOffset = new Vector3(0f, 1f, 0f) }); // y 0.5..1.5, z 3.5..4.5
            // The three parts that must not count are each put 50 units off in a different
            // direction: up, down and to the right. If one were counted, the side on which the box
            // grew would tell which.
            var hidden = scene.CreateObject("hidden", model);
            hidden.Transform.LocalPosition = new Vector3(0f, 50f, 0f);
            hidden.AddComponent(new MeshRenderer());
            hidden.SetActive(false);
            scene.CreateObject("ghost", model).AddComponent(new MeshRenderer { Visible = false, LocalOffset = new Vector3(0f, -50f, 0f) });
            scene.CreateObject("off", model).AddComponent(new MeshRenderer { Enabled = false, LocalOffset = new Vector3(50f, 0f, 0f) });

            bare = scene.CreateObject("bare");
            // Neither the object nor its child has a renderer, so there is nothing to draw and no
            // box to return.
            scene.CreateObject("empty child", bare);
            hiddenModel = scene.CreateObject("hidden model");
            hiddenModel.AddComponent(new MeshRenderer());
            hiddenModel.SetActive(false);
        });

        Assert.True(Bounds.TryGetDrawn(model, null, out var box));
        // The model's own cube spans y and z from -0.5 to 0.5; the arm's cube, centred on (10, 1,
        // 4), stretches the top to 1.5 and the far side to 4.5.
        Assert.Equal(new Vector3(9.5f, -0.5f, -0.5f), box.Min);
        Assert.Equal(new Vector3(10.5f, 1.5f, 4.5f), box.Max);
        Assert.False(Bounds.TryGetDrawn(bare, null, out _));
        Assert.False(Bounds.TryGetDrawn(hiddenModel, null, out _));
    }

    /// <summary>
    /// The body's quarter turn carries the part's offset (0, 0, 1) to (1, 0, 0), hence a centre of
    /// x = 1 and z = 0 in every case. The part's own scale of 2 widens the box but leaves the
    /// offset alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 1f)] // a part's offset turns and scales with its object
    [InlineData(90f, 1f, 1f, 0f, 1f)] // a part turned about its own up keeps its box
    [InlineData(0f, 2f, 1f, 0f, 2f)] // the part's own scale
    public void A_parts_offset_turn_and_scale_place_its_box(float partYaw, float partScale, float cx, float cz, float size)
    {
        SceneObject body = null!;
        using var fx = new EngineFixture(scene =>
        {
            body = scene.CreateObject("body");
            body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // its +z points along +x
            body.AddComponent(new MeshRenderer
            {
                LocalOffset = new Vector3(0f, 0f, 1f),
                LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, partYaw * MathF.PI / 180f),
                LocalScale = new Vector3(partScale),
            });
        });
        Assert.True(Bounds.TryGetDrawn(body, null, out var box));
        Assert.Equal(cx, box.Center.X, 4);
        Assert.Equal(cz, box.Center.Z, 4);
        Assert.Equal(size, box.Extents.X * 2f, 4);
    }

    [Fact]
    public void An_objects_box_follows_the_pose_it_is_drawn_at()
    {
        SceneObject body = null!;
        using var fx = new EngineFixture(scene =>
        {
            body = scene.CreateObject("body");
            scene.CreateObject("part", body).AddComponent(new MeshRenderer { LocalOffset = new Vector3(0f, 1f, 0f) });
        });
        // Only the parent's pose is supplied. The child with the renderer gets none, so its place
        // must be built on the parent's supplied matrix: 20 along z, plus the part's own 1 up.
        var poses = new FixedPoses(body, Matrix4x4.CreateTranslation(0f, 0f, 20f));
        Assert.True(Bounds.TryGetDrawn(body, poses, out var box));
        Assert.Equal(new Vector3(0f, 1f, 20f), box.Center);
    }

    [Fact]
    public void The_live_view_looks_through_the_main_cameras_brain()
    {
        SceneObject target = null!;
        using var fx = new EngineFixture(scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.AddComponent<Camera>(); // its own pose looks along +z
            cam.AddComponent<CameraBrain>();
            var vcam = scene.CreateObject("side camera");
            // Camera and virtual camera look at right angles to each other, so what the view sees
            // shows whose pose it took.
            vcam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // looks along +x
            vcam.AddComponent<VirtualCamera>();
            target = scene.CreateObject("target");
            target.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            target.AddComponent<MeshRenderer>();
        });
        // The brain needs a frame to pick its virtual camera before the live view can be read.
        fx.Frames(1);
        Assert.True(CameraView.TryGetLive(fx.Scene, out var view));
        Assert.True(view.Sees(target));
        Assert.Equal(CameraView.PortraitAspect, view.Aspect);

        target.Transform.LocalPosition = new Vector3(0f, 0f, 10f); // where the camera itself looks
        // No frame runs after the move: the view keeps the pose it was made with, while the target
        // is tested where it stands now.
        Assert.False(view.Sees(target));
    }

    [Fact]
    public void A_scene_without_a_camera_has_no_live_view()
    {
        using var fx = new EngineFixture(scene => scene.CreateObject("cube").AddComponent<MeshRenderer>());
        fx.Frames(1);
        Assert.False(CameraView.TryGetLive(fx.Scene, out var view));
        // The view handed out on failure can still be asked, and it sees nothing.
        Assert.False(view.Sees(fx.Scene.Roots[0]));
    }

    /// <summary>
    /// Supplies one fixed world matrix for one object, matched by reference, and returns false for
    /// others. The out value is filled in either way, so it counts only when the result is true.
    /// </summary>
    private sealed class FixedPoses(SceneObject moved, Matrix4x4 world) : IPoseProvider
    {
        public bool TryGetWorldMatrix(SceneObject obj, out Matrix4x4 result)
        {
            result = world;
            return ReferenceEquals(obj, moved);
        }
    }
}
