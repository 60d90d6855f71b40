/*
 * Checks when a component is told that its object has come into or gone out of the camera's view.
 * Build makes a camera and a model with a Watcher, which journals each call with the frame it came
 * in. The tests then move, hide, destroy or clone things between frames and compare the journal.
 * Changes made between frames show up in the next frame run, so the expected numbers follow from
 * the count of frames before them.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Rendering;

public sealed class VisibilityMomentTests
{
    // The camera stands at the origin looking along +z; at depth 10 a 9:16 picture is 3.25 wide either side.
    private static readonly Vector3 InView = new(0f, 0f, 10f);
    private static readonly Vector3 Beside = new(20f, 0f, 10f);

    private sealed class Watcher : Component, IVisibilityHandler
    {
        /// <summary>
        /// Kept out of cloning so that a copy starts with a journal of its own; the clone test
        /// reads the two apart.
        /// </summary>
        [NonCloned] public readonly List<string> Journal = [];
        public Action? OnSeen;

        public void OnBecameVisible()
        {
            // Written before OnSeen runs, so the entry stands even when the handler throws.
            Journal.Add($"visible@{Clock.FrameCount}");
            OnSeen?.Invoke();
        }

        public void OnBecameInvisible() => Journal.Add($"invisible@{Clock.FrameCount}");
    }

    private static EngineFixture Build(Vector3 at, out Watcher watcher, bool mesh = true, bool camera = true)
    {
        Watcher w = null!;
        var fx = new EngineFixture(scene =>
        {
            // The camera is made first and so is Roots[0], which the test that switches the camera
            // off relies on.
            if (camera) scene.CreateObject("Main Camera").AddComponent<Camera>();
            var obj = scene.CreateObject("pigeon");
            obj.Transform.LocalPosition = at;
            // The mesh sits on a child, as a model's parts do.
            if (mesh) scene.CreateObject("body", obj).AddComponent<MeshRenderer>();
            // The watcher sits on the parent while the mesh is on a child, so being seen has to
            // count the meshes below the object too.
            w = obj.AddComponent<Watcher>();
        });
        watcher = w;
        return fx;
    }

    /// <summary>
    /// Read right after a single frame, this is the number the watcher wrote during that frame.
    /// </summary>
    private static long Frame(EngineFixture fx) => fx.Engine.Clock.FrameCount;

    [Fact]
    public void Moving_into_and_out_of_view_raises_each_moment_once()
    {
        using var fx = Build(Beside, out var w);
        // An object that starts out of view was never seen, so it gets no invisible call either.
        fx.Frames(3);
        Assert.Empty(w.Journal);

        w.Transform.LocalPosition = InView;
        fx.Frames(1);
        var entered = Frame(fx);
        fx.Frames(5); // staying in view, moving about inside it
        // Still in view: at depth 15 the picture reaches about 4.9 to either side, and the object
        // is only 1 off centre.
        w.Transform.LocalPosition = InView + new Vector3(1f, 1f, 5f);
        fx.Frames(5);
        w.Transform.LocalPosition = Beside;
        fx.Frames(1);
        var left = Frame(fx);
        fx.Frames(5);
        Assert.Equal([$"visible@{entered}", $"invisible@{left}"], w.Journal);
    }

    [Fact]
    public void An_object_made_in_view_is_seen_on_its_first_frame()
    {
        using var fx = Build(InView, out var w);
        fx.Frames(3);
        Assert.Equal(["visible@1"], w.Journal);
    }

    [Theory]
    [InlineData(false, true)] // no mesh: nothing to see
    [InlineData(true, false)] // no camera: nobody looking
    public void Nothing_is_raised_without_a_mesh_or_a_camera(bool mesh, bool camera)
    {
        using var fx = Build(InView, out var w, mesh, camera);
        fx.Frames(3);
        // Leaving the view must stay silent as well, since no visible call came before it.
        w.Transform.LocalPosition = Beside;
        fx.Frames(3);
        Assert.Empty(w.Journal);
    }

    [Fact]
    public void Hiding_a_seen_object_counts_as_leaving_view_and_showing_it_again_as_coming_back()
    {
        using var fx = Build(InView, out var w);
        fx.Frames(2);
        // The watcher goes inactive along with its object and must still hear that it left the
        // view, in the next frame.
        w.Owner.SetActive(false);
        fx.Frames(1);
        var hidden = Frame(fx);
        fx.Frames(3);
        w.Owner.SetActive(true);
        fx.Frames(1);
        var shown = Frame(fx);
        fx.Frames(3);
        Assert.Equal(["visible@1", $"invisible@{hidden}", $"visible@{shown}"], w.Journal);
    }

    [Fact]
    public void Hiding_the_drawn_part_or_the_camera_takes_the_object_out_of_view()
    {
        using var fx = Build(InView, out var w);
        fx.Frames(2);
        // Two frames follow each change, so the changes take effect in frames 3, 5 and 7, and the
        // frame after each one shows that nothing is repeated.
        w.Owner.GetChild(0).SetActive(false); // the model's only mesh
        fx.Frames(2);
        w.Owner.GetChild(0).SetActive(true);
        fx.Frames(2);
        fx.Scene.Roots[0].SetActive(false); // the camera
        fx.Frames(2);
        Assert.Equal(["visible@1", "invisible@3", "visible@5", "invisible@7"], w.Journal);
    }

    [Fact]
    public void A_destroyed_object_hears_nothing_more()
    {
        using var fx = Build(InView, out var w);
        fx.Frames(2);
        // Destroying differs from hiding: the object was in view, yet no invisible call follows.
        fx.Scene.Destroy(w.Owner);
        fx.Frames(3);
        Assert.Equal(["visible@1"], w.Journal);
    }

    [Fact]
    public void The_view_is_the_live_virtual_cameras()
    {
        Watcher w = null!;
        SceneObject side = null!;
        using var fx = new EngineFixture(scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.AddComponent<Camera>();
            cam.AddComponent(new CameraBrain { BlendSeconds = 0f });
            side = scene.CreateObject("side camera");
            side.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // looks along +x
            side.AddComponent<VirtualCamera>();
            side.SetActive(false);
            var obj = scene.CreateObject("pigeon");
            // Off to the side of the main camera, which looks along +z, but straight ahead of the
            // side camera once that is switched on.
            obj.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            obj.AddComponent<MeshRenderer>();
            w = obj.AddComponent<Watcher>();
        });
        fx.Frames(2);
        Assert.Empty(w.Journal);
        side.SetActive(true); // the brain cuts to it this frame, before the view is checked
        fx.Frames(1);
        Assert.Equal(["visible@3"], w.Journal);
    }

    [Fact]
    public void Handlers_made_before_the_first_camera_hear_it_in_the_order_they_were_made()
    {
        // "late" stands first in the scene but is made after "early", when it is first shown:
        // once a camera comes they hear it in the order they were made, as if it had always been there.
        var heard = new List<string>();
        // The models write to one shared list, because separate journals with equal frame numbers
        // couldn't show who heard first.
        Watcher Model(Scene scene, string name)
        {
            var obj = scene.CreateObject(name);
            obj.Transform.LocalPosition = InView;
            obj.AddComponent<MeshRenderer>();
            return obj.AddComponent(new Watcher { OnSeen = () => heard.Add(name) });
        }
        Watcher late = null!;
        using var fx = new EngineFixture(scene =>
        {
            late = Model(scene, "late");
            late.Owner.SetActive(false);
            Model(scene, "early");
        });
        fx.Frames(2);
        late.Owner.SetActive(true);
        fx.Frames(2);
        Assert.Empty(heard);

        // Both models already stand in view, so both calls fall in this one frame and only their
        // order is in question.
        fx.Scene.CreateObject("Main Camera").AddComponent<Camera>();
        fx.Frames(1);
        Assert.Equal(["early", "late"], heard);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_others_still_hear()
    {
        Watcher first = null!, second = null!;
        using var fx = new EngineFixture(scene =>
        {
            scene.CreateObject("Main Camera").AddComponent<Camera>();
            var obj = scene.CreateObject("pigeon");
            obj.Transform.LocalPosition = InView;
            obj.AddComponent<MeshRenderer>();
            // It stands before the second watcher on the same object, so an exception that got
            // through would keep the second from hearing.
            first = obj.AddComponent(new Watcher { OnSeen = () => throw new InvalidOperationException("boom") });
            second = obj.AddComponent<Watcher>();
        });
        fx.Frames(3);
        Assert.Equal(["visible@1"], first.Journal);
        Assert.Equal(["visible@1"], second.Journal);
        // One report over three frames: the call that threw isn't tried again while the object
        // stays in view.
        Assert.Equal(1, fx.Engine.ExceptionCount);
    }

    [Fact]
    public void A_clone_made_by_a_handler_is_watched_from_its_own_start()
    {
        Watcher original = null!;
        SceneObject? clone = null;
        using var fx = Build(InView, out original);
        // The clone is made in the middle of frame 1's calls, and is first told in frame 2. The
        // ??= keeps it to one clone, however often the handler runs.
        original.OnSeen = () => clone ??= fx.Scene.Instantiate(original.Owner);
        fx.Frames(3);
        Assert.NotNull(clone);
        var copy = clone!.GetComponent<Watcher>()!;
        Assert.Equal(["visible@1"], original.Journal);
        Assert.Equal(["visible@2"], copy.Journal);
    }
}
