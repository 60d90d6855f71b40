using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Scenes;

public sealed class LifecycleTests
{
    [Fact]
    public void Scene_load_creates_every_component_in_scene_order_then_starts_them_in_the_same_order()
    {
        var journal = new List<string>();
        using var f = new EngineFixture(scene =>
        {
            var a = scene.CreateObject("A");
            a.AddComponent<SpyComponent>().Configure(journal, "a");
            var b = scene.CreateObject("B", a);
            b.AddComponent<SpyComponent>().Configure(journal, "b");
            scene.CreateObject("C").AddComponent<SpyComponent>().Configure(journal, "c");
        });

        // Created during the load; starts wait for the first frame.
        Assert.Equal(["a.created", "a.shown", "b.created", "b.shown", "c.created", "c.shown"], journal);
        f.Frames(1);
        Assert.Equal(["a.started", "b.started", "c.started"], journal.Skip(6));
    }

    [Fact]
    public void A_clone_is_created_at_once_and_started_before_the_next_frame_so_the_caller_can_set_fields_first()
    {
        var journal = new List<string>();
        SceneObject template = null!;
        using var f = new EngineFixture(scene =>
        {
            template = new SceneObject("Template");
            template.AddComponent<SpyComponent>().Configure(journal, "t");
        });
        f.Frames(1);
        Assert.Empty(journal); // a template outside the scene lives no moments

        var clone = f.Scene.Instantiate(template, new(1, 2, 3), System.Numerics.Quaternion.Identity);
        var spy = clone.GetComponent<SpyComponent>()!;
        // Lists are field values, so the clone writes to its own copy of the journal.
        Assert.Equal(["t.created", "t.shown"], spy.Journal);
        Assert.Empty(journal);
        spy.Label = "set-by-caller";

        f.Frames(1);
        Assert.Equal("set-by-caller.started", spy.Journal[^1]);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), clone.Transform.Position);
        Assert.NotSame(template.GetComponent<SpyComponent>(), spy);
    }

    [Fact]
    public void Hide_show_and_destroy_moments_reach_the_whole_subtree()
    {
        var journal = new List<string>();
        SceneObject parent = null!;
        using var f = new EngineFixture(scene =>
        {
            parent = scene.CreateObject("P");
            parent.AddComponent<SpyComponent>().Configure(journal, "p");
            scene.CreateObject("K", parent).AddComponent<SpyComponent>().Configure(journal, "k");
        });
        f.Frames(1);
        journal.Clear();

        parent.SetActive(false);
        Assert.False(parent.GetChild(0).ActiveInHierarchy);
        Assert.True(parent.GetChild(0).ActiveSelf);
        parent.SetActive(true);
        f.Scene.Destroy(parent);

        Assert.Equal(["p.hidden", "k.hidden", "p.shown", "k.shown", "p.hidden", "k.hidden", "p.destroyed", "k.destroyed"], journal);
        Assert.False(SceneObject.Exists(parent));
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time_and_leaves_the_object_until_then()
    {
        SceneObject target = null!;
        using var f = new EngineFixture(scene => target = scene.CreateObject("T"));
        f.Scene.Destroy(target, 0.5f);
        f.Seconds(0.45f);
        Assert.True(SceneObject.Exists(target));

        f.Engine.Clock.TimeScale = 0;
        f.Seconds(2f);
        Assert.True(SceneObject.Exists(target)); // paused game time holds the delay

        f.Engine.Clock.TimeScale = 1;
        f.Seconds(0.1f);
        Assert.False(SceneObject.Exists(target));
    }

    [Fact]
    public void Searches_see_only_active_objects_and_a_new_scene_replaces_every_component()
    {
        var journal = new List<string>();
        using var f = new EngineFixture(scene =>
        {
            var a = scene.CreateObject("A");
            a.Tag = "enemy";
            a.AddComponent<SpyComponent>().Configure(journal, "a");
            var b = scene.CreateObject("B");
            b.Tag = "enemy";
            b.SetActive(false);
        });
        Assert.Single(f.Scene.FindAllWithTag("enemy"));
        var reused = new List<SceneObject>();
        f.Scene.FindAllWithTag("enemy", reused);
        f.Scene.FindAllWithTag("enemy", reused); // a reused list is refilled, not appended to
        Assert.Single(reused);
        Assert.Equal("A", f.Scene.FindWithTag("enemy")!.Name);
        Assert.NotNull(f.Scene.FindComponent<SpyComponent>());

        var first = f.Engine.CurrentScene!;
        var spy = first.FindComponent<SpyComponent>()!;
        f.Engine.LoadScene("test");
        f.Frames(1);
        Assert.NotSame(first, f.Engine.CurrentScene);
        Assert.True(spy.IsDestroyed);
        Assert.Contains("a.destroyed", journal);
        Assert.NotSame(spy, f.Engine.CurrentScene!.FindComponent<SpyComponent>());
    }

    [Fact]
    public void An_exception_in_a_moment_is_logged_and_the_frame_goes_on()
    {
        using var f = new EngineFixture(scene =>
        {
            scene.CreateObject("Bad").AddComponent<ThrowingComponent>();
            scene.CreateObject("Good").AddComponent<SpyComponent>();
        });
        f.Frames(3);
        Assert.Equal(3, f.Scene.FindComponent<SpyComponent>()!.Frames);
        Assert.Equal(3, f.Engine.ExceptionCount);
        Assert.Contains(f.Memory.Entries, e => e.Message.Contains("ThrowingComponent on 'Bad' failed"));
    }

    private sealed class ThrowingComponent : Component, IFrameUpdate
    {
        public void OnFrame() => throw new InvalidOperationException("boom");
    }
}
