/*
 * Checks what RenderList.Collect takes from a scene: visible meshes with their world matrices, the
 * main camera, the light and contributed particles. The tests build a small scene, collect it and
 * read the list, where items stand in scene order with a child after its parent. Several collect
 * twice into the same list, because matrices kept from one frame must not go stale in the next.
 * LiftedPoses and Sparks stand in for a pose source and a particle source.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Rendering;

public sealed class RenderListTests
{
    /// <summary>
    /// Replaces the pose of one object only. The matrix is filled in on every call, so a caller
    /// must go by the returned flag: for other objects it is false and the matrix doesn't apply.
    /// </summary>
    private sealed class LiftedPoses(SceneObject lifted, Vector3 to) : IPoseProvider
    {
        public bool TryGetWorldMatrix(SceneObject obj, out Matrix4x4 world)
        {
            world = Matrix4x4.CreateTranslation(to);
            return ReferenceEquals(obj, lifted);
        }
    }

    private sealed class Sparks : Component, IRenderContributor
    {
        public void Contribute(RenderList list) => list.AddParticle(new RenderParticle(Vector3.One, 0.1f, Colour.Yellow));
    }

    [Fact]
    public void Only_visible_renderers_on_shown_objects_are_drawn()
    {
        using var fx = new EngineFixture(scene =>
        {
            // Each object has its own colour, so the single item left also tells which one was
            // drawn. The other four cover an inactive object, an inactive parent, a renderer with
            // Visible off and a disabled renderer.
            scene.CreateObject("shown").AddComponent(new MeshRenderer { Colour = Colour.Red });
            var hidden = scene.CreateObject("hidden");
            hidden.AddComponent(new MeshRenderer { Colour = Colour.Blue });
            hidden.SetActive(false);
            var parentHidden = scene.CreateObject("parent");
            scene.CreateObject("child", parentHidden).AddComponent(new MeshRenderer { Colour = Colour.Green });
            parentHidden.SetActive(false);
            scene.CreateObject("invisible").AddComponent(new MeshRenderer { Colour = Colour.Cyan, Visible = false });
            scene.CreateObject("disabled").AddComponent(new MeshRenderer { Colour = Colour.Orange, Enabled = false });
        });
        var list = new RenderList();
        list.Collect(fx.Scene);
        var item = Assert.Single(list.Items.ToArray());
        Assert.Equal(Colour.Red, item.Colour);
    }

    [Fact]
    public void Shape_offset_and_scale_apply_inside_the_objects_transform()
    {
        using var fx = new EngineFixture(scene =>
        {
            // The offset is turned by the object but not stretched by LocalScale: x comes to 10 +
            // 1 = 11, where a scaled offset would give 12.
            var parent = scene.CreateObject("body");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            parent.AddComponent(new MeshRenderer { LocalOffset = new Vector3(0, 0, 1), LocalScale = new Vector3(2, 2, 2) });
        });
        var list = new RenderList();
        list.Collect(fx.Scene);
        var world = list.Items[0].World;
        // the offset (0,0,1) turned a quarter about y lands at +x
        AssertNear(new Vector3(11, 0, 0), world.Translation);
        // System.Numerics matrices act on row vectors, so the lengths of the first three rows are
        // the scale along each axis, whatever the rotation.
        AssertNear(new Vector3(2, 2, 2), new Vector3(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length()));
    }

    [Fact]
    public void A_pose_provider_moves_the_object_and_its_children_with_it()
    {
        // The provider knows nothing of the wing, so its place must be built from the body's
        // replaced pose: (0,5,0) plus the local (1,0,0) gives (1,5,0). The ground, a separate
        // root, shows that other objects stay put.
        SceneObject body = null!;
        using var fx = new EngineFixture(scene =>
        {
            body = scene.CreateObject("body");
            body.AddComponent<MeshRenderer>();
            var wing = scene.CreateObject("wing", body);
            wing.Transform.LocalPosition = new Vector3(1, 0, 0);
            wing.AddComponent<MeshRenderer>();
            scene.CreateObject("ground").AddComponent<MeshRenderer>();
        });
        var list = new RenderList();
        list.Collect(fx.Scene, new LiftedPoses(body, new Vector3(0, 5, 0)));
        AssertNear(new Vector3(0, 5, 0), list.Items[0].World.Translation);
        AssertNear(new Vector3(1, 5, 0), list.Items[1].World.Translation);
        AssertNear(Vector3.Zero, list.Items[2].World.Translation);
    }

    [Fact]
    public void Camera_light_and_contributed_particles_are_gathered()
    {
        using var fx = new EngineFixture(scene =>
        {
            // Made before the main camera, so taking the first camera found would give a black
            // background instead of cyan.
            var spare = scene.CreateObject("spare").AddComponent(new Camera { IsMain = false, Background = Colour.Black });
            var main = scene.CreateObject("main");
            main.Transform.LocalPosition = new Vector3(0, 3, -7);
            main.AddComponent(new Camera { Background = Colour.Cyan });
            scene.CreateObject("sun").AddComponent<DirectionalLight>();
            scene.CreateObject("sparks").AddComponent<Sparks>();
        });
        var list = new RenderList();
        list.Collect(fx.Scene);
        Assert.Equal(Colour.Cyan, list.Camera!.Background);
        Assert.Equal(new Vector3(0, 3, -7), list.View.Position);
        Assert.NotNull(list.Light);
        Assert.Equal(1, list.Particles.Length);
    }

    [Fact]
    public void Collecting_again_replaces_the_previous_frame()
    {
        using var fx = new EngineFixture(scene => scene.CreateObject("a").AddComponent<MeshRenderer>());
        var list = new RenderList();
        list.Collect(fx.Scene);
        // The list is reused without being cleared by the caller; if Collect only appended, there
        // would be two items.
        list.Collect(fx.Scene);
        Assert.Equal(1, list.Items.Length);
    }

    /// <summary>
    /// Names handled by the switch in the test below; a new name needs its own case there, or
    /// nothing changes between the two collects.
    /// </summary>
    public static TheoryData<string> Changes => ["parent moved", "own turn", "shape offset", "shape scale", "shape turn"];

    /// <summary>A placement kept from the frame before must never outlive a change of the object, its parent or the shape's own fields.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void What_changed_since_the_last_frame_is_drawn_where_it_is_now(string change)
    {
        SceneObject parent = null!, part = null!;
        MeshRenderer shape = null!;
        using var fx = new EngineFixture(scene =>
        {
            parent = scene.CreateObject("parent");
            part = scene.CreateObject("part", parent);
            part.Transform.LocalPosition = new Vector3(1, 0, 0);
            shape = part.AddComponent(new MeshRenderer { LocalOffset = new Vector3(0, 1, 0) });
        });
        var list = new RenderList();
        // The first collect gives the list a placement to keep. Without it the second would have
        // nothing stale to reuse, and the test would prove nothing.
        list.Collect(fx.Scene);
        AssertNear(new Vector3(1, 1, 0), list.Items[0].World.Translation);
        switch (change)
        {
            // Only the parent is touched here, yet the part must follow it: from (1,1,0) to
            // (1,1,5).
            case "parent moved": parent.Transform.LocalPosition = new Vector3(0, 0, 5); break;
            // The shape's offset turns with the part: (0,1,0) becomes (-1,0,0), which brings the
            // shape from (1,1,0) to the origin.
            case "own turn": part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            case "shape offset": shape.LocalOffset = new Vector3(0, 3, 0); break;
            case "shape scale": shape.LocalScale = new Vector3(2, 2, 2); break;
            case "shape turn": shape.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); break;
        }
        list.Collect(fx.Scene);
        var world = list.Items[0].World;
        // Row vectors apply the left matrix first: the shape's own placement, then the object's
        // world transform.
        var expected = shape.ShapeMatrix * part.Transform.WorldMatrix;
        // All sixteen elements are compared, because a new scale leaves the translation as it was.
        // The index runs row by row: element 13 is row 3, column 1, the y of the translation.
        for (var i = 0; i < 16; i++)
            Assert.True(MathF.Abs(expected[i / 4, i % 4] - world[i / 4, i % 4]) < 1e-4f, $"{change}: element {i} is {world[i / 4, i % 4]}, not {expected[i / 4, i % 4]}");
    }

    [Fact]
    public void A_copy_of_a_drawn_object_is_drawn_where_the_copy_stands()
    {
        SceneObject template = null!;
        using var fx = new EngineFixture(scene =>
        {
            template = scene.CreateObject("house");
            template.AddComponent<MeshRenderer>();
        });
        var list = new RenderList();
        list.Collect(fx.Scene);
        // Cloned after the template has been drawn, so a kept placement copied along with the
        // renderer would put the copy at the origin instead of at z = 9.
        var copy = fx.Scene.Instantiate(template, new Vector3(0, 0, 9), Quaternion.Identity);
        list.Collect(fx.Scene);
        Assert.Equal(2, list.Items.Length);
        AssertNear(Vector3.Zero, list.Items[0].World.Translation);
        AssertNear(new Vector3(0, 0, 9), list.Items[1].World.Translation);
        Assert.NotSame(template, copy);
    }

    /// <summary>
    /// Compares the distance between the points, not each component, to absorb rounding from the
    /// rotations.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
