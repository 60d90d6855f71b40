/*
 * Exercises Singleton<T>.Instance in small scenes built in code: finding an active component,
 * making one when there is none, reporting duplicates, and returning null once quitting is marked.
 * Bare opens an engine with one scene and a memory log, so a test can compare the instance, the
 * scene's object count and the logged lines. The quitting theory goes from a type name through
 * Probes to DestroyTheInstance, which destroys the handed-out object and asks again.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Services;

/// <summary>
/// The single-instance base in a bare scene. Its statics live once per component type and the
/// quitting mark is never cleared, so every test has probe types of its own: no test can see
/// what another left behind, whatever order they run in.
/// </summary>
public sealed class SingletonTests
{
    /// <summary>
    /// Compared as a whole message, so its wording and even the double space before the dash are
    /// part of what is checked.
    /// </summary>
    private const string DuplicateLine = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";

    private sealed class FoundProbe : Singleton<FoundProbe>;
    private sealed class CreatedProbe : Singleton<CreatedProbe>;
    private sealed class DuplicateProbe : Singleton<DuplicateProbe>;
    private sealed class HiddenProbe : Singleton<HiddenProbe>;
    private sealed class DestroyedProbe : Singleton<DestroyedProbe>;
    private sealed class OtherEngineProbe : Singleton<OtherEngineProbe>;
    private sealed class QuitAll : Singleton<QuitAll>;
    private sealed class QuitEditorAndBuild : Singleton<QuitEditorAndBuild>;
    private sealed class QuitUnloadOnly : Singleton<QuitUnloadOnly>;
    private sealed class QuitNone : Singleton<QuitNone>;
    private sealed class QuitByDuplicate : Singleton<QuitByDuplicate>;
    private sealed class QuitWithScene : Singleton<QuitWithScene>;

    private sealed class Bare : IDisposable
    {
        public Bare(Action<Scene> build)
        {
            // The sink is attached before the engine exists, so lines logged while the scene is
            // built are kept too. The build callback runs during LoadSceneNow, which is why tests
            // can use the variables it sets as soon as the constructor returns.
            Log.AddSink(Memory);
            Engine = new Engine(new SceneCatalog().Add(new DelegateSceneBuilder("bare", build)), Log);
            Engine.LoadSceneNow(0);
        }

        public Log Log { get; } = new();
        public MemoryLogSink Memory { get; } = new();
        public Engine Engine { get; }
        public Scene Scene => Engine.CurrentScene!;
        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void One_active_component_is_handed_out_silently_and_nothing_is_made()
    {
        FoundProbe? placed = null;
        using var bare = new Bare(s => placed = s.CreateObject("Holder").AddComponent<FoundProbe>());
        // Counted before the first access, so an object made by Instance would show up as a
        // difference.
        var objects = bare.Scene.ObjectCount;

        Assert.Same(placed, Singleton<FoundProbe>.Instance);
        Assert.Same(placed, FoundProbe.Instance);
        Assert.Empty(bare.Memory.Entries);
        Assert.Equal(objects, bare.Scene.ObjectCount);
    }

    [Fact]
    public void Without_one_an_object_named_for_the_type_is_made_once_and_said_once()
    {
        using var bare = new Bare(_ => { });
        var made = CreatedProbe.Instance;
        var again = CreatedProbe.Instance;

        Assert.NotNull(made);
        Assert.Same(made, again);
        // FullName of a nested type carries the outer class and a plus sign, so the object's name
        // ends in "SingletonTests+CreatedProbe".
        var name = "(singleton) " + typeof(CreatedProbe).FullName;
        Assert.Equal(name, made.Owner.Name);
        Assert.Same(bare.Scene, made.Owner.Scene);
        Assert.Equal(HideFlags.None, made.Owner.HideFlags);
        // The list holds exactly one line after two accesses, so the second one neither made nor
        // reported anything.
        Assert.Equal([$"[Singleton] An instance of {typeof(CreatedProbe).FullName} is needed in the scene, so '{name}' was created."],
            bare.Memory.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message));
    }

    [Fact]
    public void Two_active_ones_give_the_error_once_and_the_first_found_from_then_on()
    {
        DuplicateProbe? first = null;
        using var bare = new Bare(s =>
        {
            // Creation order matters: the object made first is the one that the search is expected
            // to return.
            first = s.CreateObject("First").AddComponent<DuplicateProbe>();
            s.CreateObject("Second").AddComponent<DuplicateProbe>();
        });
        var objects = bare.Scene.ObjectCount;

        Assert.Same(first, DuplicateProbe.Instance);
        Assert.Same(first, DuplicateProbe.Instance);
        // A frame passes between accesses to show that the choice and the silence outlast it.
        bare.Engine.Tick(1f / 60f);
        Assert.Same(first, DuplicateProbe.Instance);

        Assert.Equal([DuplicateLine], bare.Memory.Entries.Select(e => e.Message));
        Assert.Equal(LogLevel.Error, bare.Memory.Entries[0].Level);
        Assert.Equal(objects, bare.Scene.ObjectCount);
        // The duplicate is reported but not removed; both components stay in the scene.
        Assert.Equal(2, bare.Scene.Roots.Count(r => r.GetComponent<DuplicateProbe>() is not null));
    }

    [Fact]
    public void One_on_a_hidden_object_is_not_found_and_a_new_one_is_made_beside_it()
    {
        HiddenProbe? hidden = null;
        using var bare = new Bare(s =>
        {
            var holder = s.CreateObject("Hidden");
            hidden = holder.AddComponent<HiddenProbe>();
            // Deactivated after the component is added, so the component exists and stays
            // undestroyed, but the search passes over it.
            holder.SetActive(false);
        });

        var handed = HiddenProbe.Instance;

        Assert.NotNull(handed);
        Assert.NotSame(hidden, handed);
        Assert.False(hidden!.IsDestroyed);
        // The hidden holder and the newly made object are the two roots.
        Assert.Equal(2, bare.Scene.Roots.Count);
    }

    [Fact]
    public void After_the_one_handed_out_is_destroyed_the_next_access_searches_again()
    {
        using var bare = new Bare(s => s.CreateObject("A").AddComponent<DestroyedProbe>());
        var first = DestroyedProbe.Instance!;
        // Two active components now exist, yet no duplicate error is logged, as the last assertion
        // confirms, because the kept instance is returned without a search.
        var second = bare.Scene.CreateObject("B").AddComponent<DestroyedProbe>();
        Assert.Same(first, DestroyedProbe.Instance); // no search while the first is there

        bare.Scene.Destroy(first.Owner);
        Assert.Same(second, DestroyedProbe.Instance);

        // With B gone too, the search comes up empty and the access falls through to making an
        // object, told by its name prefix.
        bare.Scene.Destroy(second.Owner);
        var made = DestroyedProbe.Instance;
        Assert.NotNull(made);
        Assert.StartsWith("(singleton) ", made.Owner.Name);
        Assert.DoesNotContain(bare.Memory.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_component_of_another_engine_is_never_handed_out()
    {
        using var first = new Bare(s => s.CreateObject("Mine").AddComponent<OtherEngineProbe>());
        var firsts = OtherEngineProbe.Instance;
        // The first engine is still open at this point, so its component is alive and in the
        // shared static. The access below must pass it over for belonging to another engine, not
        // for being destroyed.
        using var second = new Bare(s => s.CreateObject("Theirs").AddComponent<OtherEngineProbe>());

        var seconds = OtherEngineProbe.Instance;

        Assert.NotNull(firsts);
        Assert.NotNull(seconds);
        Assert.NotSame(firsts, seconds);
        Assert.Same(second.Scene, seconds.Owner.Scene);
    }

    /// <summary>
    /// The cases step down from all three marks (DontSave) to two, one and none. Each has a probe
    /// type of its own because the quitting mark stays set for a type.
    /// </summary>
    public static TheoryData<string, HideFlags, bool> DestroyedWithMarks => new()
    {
        { nameof(QuitAll), HideFlags.DontSave, true },
        { nameof(QuitEditorAndBuild), HideFlags.DontSaveInEditor | HideFlags.DontSaveInBuild, false },
        { nameof(QuitUnloadOnly), HideFlags.DontUnloadUnusedAsset, false },
        { nameof(QuitNone), HideFlags.None, false },
    };

    /// <summary>
    /// A theory can pass a name but not a type argument, so this table maps each name to the
    /// generic method closed over its probe. A new case needs an entry here as well as in
    /// DestroyedWithMarks.
    /// </summary>
    private static readonly Dictionary<string, Func<HideFlags, (bool Quitting, int Warnings)>> Probes = new()
    {
        [nameof(QuitAll)] = DestroyTheInstance<QuitAll>,
        [nameof(QuitEditorAndBuild)] = DestroyTheInstance<QuitEditorAndBuild>,
        [nameof(QuitUnloadOnly)] = DestroyTheInstance<QuitUnloadOnly>,
        [nameof(QuitNone)] = DestroyTheInstance<QuitNone>,
    };

    [Theory]
    [MemberData(nameof(DestroyedWithMarks))]
    public void Only_an_instance_carrying_all_three_marks_ends_the_handing_out_when_destroyed(string probe, HideFlags flags, bool quits)
    {
        var (quitting, warnings) = Probes[probe](flags);

        Assert.Equal(quits, quitting);
        // Two warnings, because DestroyTheInstance asks twice and each refused access logs its own
        // line.
        Assert.Equal(quits ? 2 : 0, warnings);
    }

    /// <summary>Destroys the handed-out instance, then asks twice: null and a warning each time once quitting.</summary>
    private static (bool Quitting, int Warnings) DestroyTheInstance<T>(HideFlags flags) where T : Singleton<T>, new()
    {
        using var bare = new Bare(s =>
        {
            var holder = s.CreateObject("Persistent");
            holder.HideFlags = flags;
            holder.AddComponent<T>();
        });
        // This access makes the component the handed-out instance; the destruction that follows is
        // then that of the instance itself.
        var instance = Singleton<T>.Instance!;
        bare.Scene.Destroy(instance.Owner);
        // Counted after the destruction, so an unchanged count below proves that the refused
        // accesses made no object.
        var objects = bare.Scene.ObjectCount;

        var after = Singleton<T>.Instance;
        var afterAgain = Singleton<T>.Instance;

        var warning = $"[Singleton] Instance '{typeof(T).FullName}' already destroyed on application quit. Won't create again - returning null.";
        var warnings = bare.Memory.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == warning);
        if (after is null)
        {
            Assert.Null(afterAgain);
            Assert.Equal(objects, bare.Scene.ObjectCount);
            return (true, warnings);
        }
        // Without the quitting mark a replacement is made on the first access and returned again
        // on the second.
        Assert.Same(after, afterAgain);
        return (false, warnings);
    }

    [Fact]
    public void Destroying_any_component_of_the_type_while_the_instance_is_persistent_marks_quitting()
    {
        using var bare = new Bare(s =>
        {
            var holder = s.CreateObject("Persistent");
            holder.HideFlags = HideFlags.DontSave;
            holder.AddComponent<QuitByDuplicate>();
        });
        var instance = QuitByDuplicate.Instance!;
        // This component was never handed out. Destroying it still sets the mark, because the
        // marks looked at are those of the current instance, so Instance turns null although that
        // instance is alive.
        var other = bare.Scene.CreateObject("Other").AddComponent<QuitByDuplicate>();

        bare.Scene.Destroy(other.Owner);

        Assert.False(instance.IsDestroyed);
        Assert.Null(QuitByDuplicate.Instance);
    }

    [Fact]
    public void A_persistent_instance_destroyed_with_its_scene_at_quit_marks_quitting_for_every_engine_after()
    {
        using (var quitting = new Bare(s =>
               {
                   var holder = s.CreateObject("Persistent");
                   holder.HideFlags = HideFlags.DontSave;
                   holder.AddComponent<QuitWithScene>();
               }))
        {
            // The access hands the component out before the block ends; disposing the engine then
            // destroys it along with its scene.
            Assert.NotNull(QuitWithScene.Instance);
        }

        // The new scene holds an active component that a search would find, so the null shows that
        // the mark is checked ahead of any search and outlives the engine.
        using var later = new Bare(s => s.CreateObject("Fresh").AddComponent<QuitWithScene>());
        Assert.Null(QuitWithScene.Instance);
        Assert.Contains(later.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Won't create again"));
    }
}
