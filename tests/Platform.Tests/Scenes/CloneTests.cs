/*
 * Checks how objects are copied, destroyed and reparented. The main test builds a template outside
 * any scene, instantiates it and compares each reference and value with the template's; the others
 * check that destroyed things are no longer found and that a world pose survives a change of
 * parent.
 */
using System.Numerics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Scenes;

public sealed class CloneTests
{
    /// <summary>
    /// Holds one field for each case the copier must tell apart: references inside the template, a
    /// reference outside it, an array, a list of mixed references and a plain value.
    /// </summary>
    private sealed class Wiring : Component
    {
        public SceneObject? Inner;
        public Wiring? Sibling;
        public SceneObject? Outer;
        public int[] Numbers = [1, 2];
        public List<SceneObject> Parts = [];
        public float Speed;
    }

    [Fact]
    public void A_clone_remaps_references_inside_the_template_keeps_those_outside_and_copies_values()
    {
        SceneObject outer = null!;
        using var f = new EngineFixture(scene => outer = scene.CreateObject("Outer"));

        // Made with new rather than through the scene, so it belongs to no scene; Instantiate must
        // put only the copy into one.
        var template = new SceneObject("Bird");
        var wing = new SceneObject("Wing");
        wing.SetParent(template);
        wing.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var root = template.AddComponent<Wiring>();
        var child = wing.AddComponent<Wiring>();
        root.Inner = wing;
        root.Sibling = child;
        root.Outer = outer;
        root.Speed = 3;
        root.Parts.Add(wing);
        root.Parts.Add(outer);

        var clone = f.Scene.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var c = clone.GetComponent<Wiring>()!;
        var cloneWing = clone.GetChild(0);

        Assert.NotSame(wing, cloneWing);
        Assert.Same(cloneWing, c.Inner);
        Assert.Same(cloneWing.GetComponent<Wiring>(), c.Sibling);
        Assert.Same(outer, c.Outer);
        Assert.Equal(3, c.Speed);
        // List entries are remapped one by one: the wing becomes the clone's wing, while the outer
        // object stays the same.
        Assert.Equal([cloneWing, outer], c.Parts);
        Assert.NotSame(root.Numbers, c.Numbers);
        // The clone's root is placed at x = 10 and the wing keeps its local 0.5, giving 10.5.
        Assert.Equal(new Vector3(10.5f, 0, 0), cloneWing.Transform.Position);

        // The template itself is untouched and still outside the scene.
        c.Numbers[0] = 99;
        // Writing 99 through the clone must leave the template's 1 alone, which holds only if the
        // array itself was copied.
        Assert.Equal(1, root.Numbers[0]);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void A_destroyed_component_or_object_counts_as_empty()
    {
        SceneObject obj = null!;
        using var f = new EngineFixture(scene => obj = scene.CreateObject("O"));
        var spy = obj.AddComponent<SpyComponent>();
        f.Scene.Destroy(spy);
        // The variable still holds a non-null reference after Destroy, so whether it is alive has
        // to be asked through Exists.
        Assert.False(Component.Exists(spy));
        Assert.Null(obj.GetComponent<SpyComponent>());
        Assert.True(SceneObject.Exists(obj));

        f.Scene.Destroy(obj);
        Assert.False(SceneObject.Exists(obj));
        Assert.Null(f.Scene.FindComponent<SpyComponent>());
    }

    [Fact]
    public void World_pose_follows_parents_and_reparenting_keeps_it()
    {
        using var f = new EngineFixture(_ => { });
        var parent = f.Scene.CreateObject("P");
        var kid = f.Scene.CreateObject("K", parent);
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Transform.FromEulerDegrees(new Vector3(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2);
        kid.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale 2 makes (1,0,0) into (2,0,0), the 90 degree turn about y makes it (0,0,-2), and
        // adding (1,2,3) gives (1,2,1).
        AssertNear(new Vector3(1, 2, 1), kid.Transform.Position);
        kid.SetParent(null);
        AssertNear(new Vector3(1, 2, 1), kid.Transform.Position);
        // Without a parent the kid has to carry the scale of 2 itself to keep its world size.
        Assert.Equal(new Vector3(2), kid.Transform.LocalScale);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
