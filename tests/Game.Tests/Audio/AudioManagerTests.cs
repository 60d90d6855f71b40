/*
 * Covers how the manager creates its sources, finds entries by name, starts sounds and stops or
 * pauses them all. Tests build an AudioFixture, call the manager, then run at least one frame
 * before they look for a start, because Play and PlayRandomPitch wait a frame first. Results are
 * read from the recording backend's list of starts, from the sources stored on the entries and
 * from the log. The classes share a collection because AudioManager.instance is static and a
 * leftover live manager would make the next one destroy itself.
 */
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using static Featherdrop.Game.Tests.Audio.AudioFixture;

namespace Featherdrop.Game.Tests.Audio;

[Collection(AudioCollection.Name)]
public class AudioManagerTests
{
    [Fact]
    public void Creation_gives_every_entry_its_own_silent_source_on_the_manager()
    {
        var loop = Entry("music", 0.35f, loop: true);
        var click = Entry("tick", 0.5f);
        using var fx = new AudioFixture([loop, click]);

        Assert.Same(fx.Manager, AudioManager.instance);
        var sources = new List<AudioSource>();
        fx.Manager.Owner.GetComponents(sources);
        // The sources must come in the order of the entries, one for each, and hold the same
        // objects that the entries refer to.
        Assert.Equal([loop.source!, click.source!], sources);
        Assert.Equal((loop.audioClip, 0.35f, true, 1f), (loop.source!.Clip, loop.source.Volume, loop.source.Loop, loop.source.Pitch));
        Assert.Equal((click.audioClip, 0.5f, false), (click.source!.Clip, click.source.Volume, click.source.Loop));
        fx.Frames(3);
        Assert.Empty(fx.Backend.Starts);
    }

    [Fact]
    public void Second_manager_destroys_its_object_and_the_next_scene_takes_over()
    {
        AudioManager second = null!;
        // The using block must close before the next fixture is built: disposing the engine is
        // what makes the first manager count as absent, so that the later one can become the
        // instance.
        using (var fx = new AudioFixture([Entry("a")], scene =>
               {
                   second = scene.CreateObject("audio 2").AddComponent(new AudioManager { audioFiles = [Entry("b")] });
               }))
        {
            Assert.Same(fx.Manager, AudioManager.instance);
            Assert.True(second.Owner.IsDestroyed);
            // Only the destroyed manager has an entry named b, so an empty list of starts shows
            // that its entries are out of use even when the call is made on it directly.
            second.Play("b");
            fx.Frames(2);
            Assert.Empty(fx.Backend.Starts);
        }

        // The first scene is gone, so its manager counts as absent.
        using var next = new AudioFixture([Entry("c")]);
        Assert.Same(next.Manager, AudioManager.instance);
        Assert.False(next.Manager.Owner.IsDestroyed);
    }

    /// <summary>
    /// Lists the requests that start a sound. FadeOut is left out because it starts nothing;
    /// Request still accepts it for the unknown-name test.
    /// </summary>
    public static TheoryData<string> Requests => ["Play", "PlayRandomPitch", "FadeIn"];

    private static void Request(AudioManager manager, string how, string name)
    {
        switch (how)
        {
            case "Play": manager.Play(name); break;
            case "PlayRandomPitch": manager.PlayRandomPitch(name, 1f, 1f); break;
            case "FadeIn": manager.FadeIn(name, 1f, 0.5f); break;
            case "FadeOut": manager.FadeOut(name, 0.5f); break;
            default: throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Two_entries_with_one_name_always_play_the_first(string how)
    {
        var first = Entry("coin");
        var second = Entry("coin");
        using var fx = new AudioFixture([first, second]);
        Request(fx.Manager, how, "coin");
        fx.Frames(2);
        Request(fx.Manager, "Play", "coin");
        fx.Frames(2);
        // One start comes from the request under test and one from the plain Play, so the first
        // entry needs at least two, and the second entry none by either way.
        Assert.True(fx.Backend.StartsOf(first.audioClip!) >= 2);
        Assert.Equal(0, fx.Backend.StartsOf(second.audioClip!));
    }

    [Fact]
    public void Names_compare_exactly()
    {
        using var fx = new AudioFixture([Entry("coin")]);
        fx.Manager.Play("Coin");
        fx.Manager.Play("coin ");
        fx.Frames(2);
        Assert.Empty(fx.Backend.Starts);
        Assert.Equal(1, fx.Lines(LogLevel.Error, "Sound name Coin not found!"));
        // The name goes into the message untrimmed, so the trailing space of the request gives two
        // spaces before "not".
        Assert.Equal(1, fx.Lines(LogLevel.Error, "Sound name coin  not found!"));
    }

    [Fact]
    public void Play_starts_the_sound_one_frame_later_and_twice_in_a_frame_starts_it_twice()
    {
        var coin = Entry("coin");
        using var fx = new AudioFixture([coin]);
        fx.Frames(1);
        var asked = fx.Frame;
        fx.Manager.Play("coin");
        fx.Manager.Play("coin");
        Assert.False(coin.source!.IsPlaying);
        fx.Frames(1);
        Assert.True(coin.source.IsPlaying);
        // Both requests wait out the same frame and neither replaces the other, so the clip is
        // listed twice under the frame after the one they were made in.
        Assert.Equal([(coin.audioClip!, asked + 1), (coin.audioClip!, asked + 1)], fx.Backend.Starts);
    }

    [Fact]
    public void Sound_asked_for_by_an_object_about_to_go_still_plays()
    {
        var splat = Entry("splat");
        SceneObject ball = null!;
        using var fx = new AudioFixture([splat], scene => ball = scene.CreateObject("ball"));
        // Play is given just a name, so the pending start hangs on the manager and outlives the
        // ball, which is destroyed before the waiting frame has run.
        fx.Manager.Play("splat");
        fx.Scene.Destroy(ball);
        fx.Frames(1);
        Assert.Equal(1, fx.Backend.StartsOf(splat.audioClip!));
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("PlayRandomPitch")]
    [InlineData("FadeOut")]
    [InlineData("FadeIn")]
    public void Unknown_name_logs_one_error_plays_nothing_and_leaves_the_fade_flags(string how)
    {
        var music = Entry("music", 0.5f);
        using var fx = new AudioFixture([music]);
        Request(fx.Manager, how, "nope");
        fx.Frames(3);
        Assert.Equal(1, fx.Lines(LogLevel.Error, "Sound name nope not found!"));
        // The count over all errors, next to the count of the exact message, rules out a second
        // error with another text.
        Assert.Equal(1, fx.Memory.Count(LogLevel.Error));
        Assert.Empty(fx.Backend.Starts);
        Assert.Equal(0, fx.Engine.ExceptionCount);

        // Neither fade is blocked afterwards.
        fx.Manager.FadeIn("music", 0.2f, 1f);
        // A flag left set by the failed request would make one of these two fades log a clash at
        // Info level. They do not clash with each other, as each direction has its own flag.
        fx.Manager.FadeOut("music", 1f);
        Assert.Equal(0, fx.Memory.Count(LogLevel.Info));
    }

    [Fact]
    public void Random_pitch_is_drawn_within_the_bounds_and_kept_for_later_plays()
    {
        var coin = Entry("coin");
        var other = Entry("other");
        using var fx = new AudioFixture([coin, other]);
        fx.Manager.PlayRandomPitch("coin", 0.8f, 1.2f);
        Assert.Equal(1f, coin.source!.Pitch); // drawn after the frame's wait
        fx.Frames(1);
        var drawn = coin.source.Pitch;
        Assert.InRange(drawn, 0.8f, 1.2f);
        // The fixture's fixed seed makes the draw the same on each run, so this cannot fail by
        // chance on a draw of exactly 1.
        Assert.NotEqual(1f, drawn);

        fx.Manager.Play("coin");
        fx.Frames(5);
        Assert.Equal(drawn, coin.source.Pitch);
        Assert.Equal(1f, other.source!.Pitch);

        // Equal bounds leave one possible result, which shows that a new draw replaces the pitch
        // kept from the first. The three starts below are the two random-pitch requests and the
        // Play between them.
        fx.Manager.PlayRandomPitch("coin", 1.5f, 1.5f);
        fx.Frames(1);
        Assert.Equal(1.5f, coin.source.Pitch);
        Assert.Equal(3, fx.Backend.StartsOf(coin.audioClip!));
    }

    [Fact]
    public void Stop_pause_and_resume_reach_every_source()
    {
        var a = Entry("a");
        var b = Entry("b");
        var idle = Entry("idle");
        using var fx = new AudioFixture([a, b, idle]);
        fx.Manager.Play("a");
        fx.Manager.Play("b");
        // The sounds start during this frame; the next 30 move them about half a second on, so a
        // position that was reset would differ from one that was held.
        fx.Frames(1);
        fx.Frames(30);
        var at = a.source!.Time;

        fx.Manager.PauseAllSounds();
        Assert.True(a.source.IsPaused && b.source!.IsPaused);
        Assert.False(idle.source!.IsPaused); // a stopped source has nothing to hold
        fx.Frames(30);
        Assert.Equal(at, a.source.Time, 4);

        fx.Manager.UnPauseAllSounds();
        Assert.True(a.source.IsPlaying && b.source.IsPlaying);
        // Resuming must not start a source that was never playing.
        Assert.False(idle.source.IsPlaying);
        fx.Frames(30);
        Assert.True(a.source.Time > at);

        fx.Manager.StopAllSounds();
        Assert.False(a.source.IsPlaying || b.source.IsPlaying);
    }
}
