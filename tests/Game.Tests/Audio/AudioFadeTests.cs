/*
 * Checks how the manager's FadeOut and FadeIn move a source's volume over simulated frames. Each
 * test builds an AudioFixture, asks for a fade and steps the engine by hand, so volumes and frame
 * counts can be worked out in advance. Each direction holds its own flag from the start of a fade
 * until a closing wait of one duration is over. A second fade in that direction meanwhile logs a
 * clash at Info level and is carried out without fading, so a test that expects no clash counts
 * Info lines.
 */
using Featherdrop.Platform.Logging;
using static Featherdrop.Game.Tests.Audio.AudioFixture;

namespace Featherdrop.Game.Tests.Audio;

/// <summary>
/// The live manager is held in the static AudioManager.instance, so these tests must not overlap
/// with others that build one; xUnit runs classes of one collection one after another.
/// </summary>
[Collection(AudioCollection.Name)]
public class AudioFadeTests
{
    /// <summary>
    /// The refused request is named first, the running fade second. AudioFixture.Lines compares
    /// whole messages, so the spacing counts, including the space before the colon that the fade-in
    /// text lacks.
    /// </summary>
    private const string FadeOutClash = "Could not handle two fade outs at once : probe , music! Stopped the music probe";
    private const string FadeInClash = "Could not handle two fade ins at once: probe , music! Played the music probe";

    [Theory]
    [InlineData(0.8f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1f, 0.5f)]
    public void Fade_out_takes_its_duration_from_any_volume_then_stops_at_full_volume(float start, float duration)
    {
        var music = Entry("music", start, loop: true);
        using var fx = new AudioFixture([music]);
        fx.Manager.Play("music");
        fx.Frames(1);

        // The step is start volume × frame time / duration, so the length does not depend on the
        // volume. From 0.8 over 1 s a frame takes off 0.0133: 0.7867 within the call, 0.7733 a
        // frame later, silence after about 60 passes.
        fx.Manager.FadeOut("music", duration);
        var first = music.source!.Volume;
        Assert.Equal(start - start * FrameSeconds / duration, first, 4); // first pass in the calling frame
        fx.Frames(1);
        Assert.Equal(start - 2 * start * FrameSeconds / duration, music.source.Volume, 4);

        var frames = fx.FramesUntil(() => !music.source.IsPlaying);
        // One frame already ran before FramesUntil began to count, hence the added one. For 1 s
        // the range is 59 to 62, which leaves room for rounding in the repeated subtraction.
        Assert.InRange(frames + 1, duration / FrameSeconds - 1, duration / FrameSeconds + 2); // frames after the call
        Assert.Equal(1f, music.source.Volume); // not the start volume, not the entry's
    }

    [Fact]
    public void Fade_out_of_a_silent_source_stops_it_at_once_and_restores_full_volume()
    {
        var music = Entry("music", 0f);
        using var fx = new AudioFixture([music]);
        fx.Manager.Play("music");
        fx.Frames(1);
        fx.Manager.FadeOut("music", 1f);
        Assert.False(music.source!.IsPlaying);
        Assert.Equal(1f, music.source.Volume);
    }

    // A second fade-out clashes while the first fades and during its closing wait of one duration.
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, true)]
    [InlineData(2.2f, false)]
    public void Second_fade_out_clashes_until_the_closing_wait_is_over(float probeAt, bool clashes)
    {
        var music = Entry("music", 1f, loop: true);
        var probe = Entry("probe", 0.6f, loop: true);
        using var fx = new AudioFixture([music, probe]);
        fx.Manager.Play("music");
        fx.Manager.Play("probe");
        fx.Frames(1);
        // The fade takes 1 s and the closing wait another, so the flag is held for about 2 s:
        // probes at 0.5 s and 1.5 s clash, the one at 2.2 s fades.
        fx.Manager.FadeOut("music", 1f);
        fx.Seconds(probeAt);

        fx.Manager.FadeOut("probe", 1f);
        Assert.Equal(clashes ? 1 : 0, fx.Lines(LogLevel.Info, FadeOutClash));
        if (clashes)
        {
            Assert.False(probe.source!.IsPlaying); // stopped at once, without a fade
            Assert.Equal(0.6f, probe.source.Volume);
        }
        else
        {
            Assert.True(probe.source!.IsPlaying);
            Assert.True(probe.source.Volume < 0.6f);
        }
    }

    [Fact]
    public void Fade_in_rises_by_frame_time_over_duration_passes_the_target_and_waits_a_duration()
    {
        var music = Entry("music", 1f, loop: true);
        using var fx = new AudioFixture([music]);
        fx.Frames(1);
        fx.Manager.FadeIn("music", 0.5f, 2f);
        Assert.Equal(FrameSeconds / 2f, music.source!.Volume, 5);
        Assert.True(music.source.IsPlaying);

        // A frame adds 1/120 whatever the target, so 0.5 is reached after 60 passes, or 1 s. The
        // duration is thus the time for a full rise from 0 to 1, not for the rise to the target.
        var frames = fx.FramesUntil(() => music.source.Volume >= 0.5f);
        Assert.InRange((frames + 1) * FrameSeconds, 0.95f, 1.05f); // about target × duration
        fx.Frames(5);
        Assert.InRange(music.source.Volume, 0.5f, 0.5f + FrameSeconds / 2f); // not brought back to the target
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(2.5f, true)]
    [InlineData(3.3f, false)]
    public void Second_fade_in_clashes_until_the_closing_wait_is_over_and_plays_unfaded(float probeAt, bool clashes)
    {
        var music = Entry("music", 1f, loop: true);
        var probe = Entry("probe", 0.6f);
        using var fx = new AudioFixture([music, probe]);
        fx.Frames(1);
        // The rise takes 0.5 × 2 = 1 s and the closing wait 2 s more, so the flag is freed at
        // about 3 s, between the probes at 2.5 s and 3.3 s.
        fx.Manager.FadeIn("music", 0.5f, 2f);
        fx.Seconds(probeAt);

        fx.Manager.FadeIn("probe", 1f, 2f);
        Assert.Equal(clashes ? 1 : 0, fx.Lines(LogLevel.Info, FadeInClash));
        if (clashes)
        {
            Assert.False(probe.source!.IsPlaying); // plays one frame later, at the volume it has
            fx.Frames(1);
            Assert.True(probe.source.IsPlaying);
            Assert.Equal(0.6f, probe.source.Volume);
        }
        else
        {
            Assert.True(probe.source!.IsPlaying);
            Assert.True(probe.source.Volume < 0.1f);
        }
    }

    [Fact]
    public void Fade_in_of_a_playing_sound_restarts_it_from_silence()
    {
        var music = Entry("music", 0.9f, loop: true);
        using var fx = new AudioFixture([music]);
        fx.Manager.Play("music");
        fx.Frames(10);
        fx.Manager.FadeIn("music", 0.9f, 1f);
        // One start comes from Play, one from FadeIn. No frame has run since the restart, so the
        // position is still 0 and the volume holds only the first step, about 0.017.
        Assert.Equal(2, fx.Backend.StartsOf(music.audioClip!));
        Assert.Equal(0f, music.source!.Time);
        Assert.True(music.source.Volume < 0.05f);
    }

    [Fact]
    public void Stopping_everything_during_a_fade_in_leaves_the_sound_stopped_while_the_fade_finishes()
    {
        var music = Entry("music", 1f, loop: true);
        var probe = Entry("probe", 0.6f);
        using var fx = new AudioFixture([music, probe]);
        fx.Frames(1);
        fx.Manager.FadeIn("music", 0.5f, 1f);
        fx.Seconds(0.2f);
        fx.Manager.StopAllSounds();
        fx.Seconds(0.5f);
        // The rise needed 0.5 s and 0.7 s have passed, so the volume got to its target on a
        // stopped source: StopAllSounds stops playback but does not end the fade or free its flag.
        Assert.False(music.source!.IsPlaying);
        Assert.True(music.source.Volume >= 0.5f);

        fx.Seconds(1.1f); // the closing wait is over: a new fade-in runs
        fx.Manager.FadeIn("probe", 1f, 1f);
        Assert.Equal(0, fx.Memory.Count(LogLevel.Info));
    }

    [Fact]
    public void Fade_out_and_fade_in_run_together_on_one_sound()
    {
        var music = Entry("music", 0.5f, loop: true);
        using var fx = new AudioFixture([music]);
        fx.Manager.Play("music");
        fx.Frames(1);
        fx.Manager.FadeOut("music", 1f);
        fx.Manager.FadeIn("music", 1f, 1f);
        Assert.Equal(0, fx.Memory.Count(LogLevel.Info));
        fx.Seconds(3f);
        Assert.Equal(0, fx.Engine.ExceptionCount);
    }

    [Fact]
    public void Fades_hold_while_game_time_stands_still()
    {
        var music = Entry("music", 1f, loop: true);
        using var fx = new AudioFixture([music]);
        fx.Manager.Play("music");
        fx.Frames(1);
        fx.Manager.FadeOut("music", 1f);
        fx.Seconds(0.5f);
        var held = music.source!.Volume;

        fx.Engine.Clock.TimeScale = 0f;
        // The 300 frames are still ticked but add no game time. The half second of fade that was
        // left then runs out within the 0.6 s below.
        fx.Seconds(5f);
        Assert.Equal(held, music.source.Volume);
        Assert.True(music.source.IsPlaying);

        fx.Engine.Clock.TimeScale = 1f;
        fx.Seconds(0.6f);
        Assert.False(music.source.IsPlaying);
    }

    [Fact]
    public void Fades_asked_of_another_manager_run_on_the_live_one()
    {
        var music = Entry("music", 1f, loop: true);
        AudioManager stale = null!;
        using var fx = new AudioFixture([music], scene =>
            stale = scene.CreateObject("audio 2").AddComponent(new AudioManager { audioFiles = [Entry("music")] }));
        fx.Manager.Play("music");
        fx.Frames(1);
        // The request is served by AudioManager.instance, so the fixture's entry fades although
        // the stale manager holds an entry of the same name.
        stale.FadeOut("music", 0.5f);
        Assert.True(music.source!.Volume < 1f);
        fx.Seconds(0.6f);
        Assert.False(music.source.IsPlaying);
    }

    [Fact]
    public void A_fade_cut_short_by_hiding_the_manager_keeps_its_flag()
    {
        var music = Entry("music", 1f, loop: true);
        var probe = Entry("probe", 1f, loop: true);
        using var fx = new AudioFixture([music, probe]);
        fx.Manager.FadeOut("music", 1f);
        fx.Manager.Owner.SetActive(false);
        fx.Manager.Owner.SetActive(true);
        // Five seconds would outlast the fade and its wait, 2 s together, so the clash below shows
        // that the flag stays set for good once the fade is cut short.
        fx.Seconds(5f);
        fx.Manager.FadeOut("probe", 1f);
        Assert.Equal(1, fx.Lines(LogLevel.Info, FadeOutClash));
    }
}
