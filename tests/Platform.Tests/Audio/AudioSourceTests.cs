/*
 * Checks how an AudioSource plays, pauses, loops and reacts to its owner being hidden, cloned or
 * destroyed. xUnit makes a new instance for each test, so each gets its own engine fixture and
 * silent backend. The backend is registered as a service, which lets a test drive the source from
 * above and read voice volumes and counts from below. Positions advance only when frames are
 * stepped, at 60 frames a second, so expected times are frame counts divided by 60.
 */
using System.Numerics;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    // Half a second of silence at a low rate: length is all that matters here.
    private static readonly AudioClip HalfSecond = new("half", new float[500], 1000);

    /// <summary>
    /// Field initialisers run before the constructor body, so the backend exists when it is put
    /// into the registry. It is kept here for the tests that ask it about voices directly.
    /// </summary>
    private readonly SilentAudioBackend _backend = new();
    private readonly EngineFixture _fx;

    public AudioSourceTests()
    {
        _fx = new EngineFixture(_ => { }, new ServiceRegistry().Add<IAudioBackend>(_backend));
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The clip is set in the initialiser, before the component joins the object, so nothing later
    /// counts as a change of clip.
    /// </summary>
    private AudioSource NewSource(string name = "sound", AudioClip? clip = null) =>
        _fx.Scene.CreateObject(name).AddComponent(new AudioSource { Clip = clip ?? HalfSecond });

    [Fact]
    public void A_source_plays_until_the_clip_ends_and_then_stops_by_itself()
    {
        var source = NewSource();
        source.Play();

        _fx.Frames(27); // 0.45 s
        Assert.True(source.IsPlaying);
        Assert.Equal(0.45f, source.Time, 3);
        _fx.Frames(6);  // 0.55 s
        Assert.False(source.IsPlaying);
        // A finished source goes back to position zero instead of staying at the clip's end.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_position()
    {
        var source = NewSource();
        source.Loop = true;
        source.Play();

        // 0.75 s is one pass of the 0.5 s clip plus 0.25 s of the next.
        _fx.Frames(45); // 0.75 s

        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_there()
    {
        var source = NewSource();
        source.Play();
        _fx.Frames(12); // 0.2 s

        source.Pause();
        // One second is twice the clip's length, so a source that went on running while paused
        // would have ended by now.
        _fx.Frames(60);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.2f, source.Time, 3);

        source.UnPause();
        // 12 frames before the pause and 12 after it give 24 frames, or 0.4 s; the paused second
        // adds nothing.
        _fx.Frames(12);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);
    }

    [Fact]
    public void Play_starts_again_from_the_beginning()
    {
        var source = NewSource();
        source.Play();
        _fx.Frames(18);
        // Pausing at 0.3 s first makes sure that Play rewinds a held source and doesn't merely
        // resume it.
        source.Pause();

        source.Play();

        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Unpause_of_a_stopped_source_does_nothing()
    {
        var source = NewSource();
        source.Play();
        source.Stop();
        source.UnPause();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Sound_keeps_real_time_while_the_game_is_paused()
    {
        var source = NewSource();
        source.Play();
        // Game time stops after the sound has started, yet 12 frames must still move the position
        // by 0.2 s.
        _fx.Engine.Clock.TimeScale = 0f;

        _fx.Frames(12);

        Assert.Equal(0.2f, source.Time, 3);
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f)]    // muted
    [InlineData(1f, 3f, 1f)]    // master clamped to 1
    [InlineData(1f, -1f, 0f)]
    public void The_heard_volume_is_source_volume_times_master(float volume, float master, float heard)
    {
        var source = NewSource();
        source.Volume = volume;
        source.Play();

        // The master changes after Play, so the new product has to reach a voice that is already
        // sounding. With source volume 1, a master of 3 is held to 1 and one of -1 to 0.
        AudioOutput.Of(_fx.Engine).MasterVolume = master;

        Assert.Equal(heard, _backend.GetVolume(VoiceOf(source)), 5);
    }

    [Fact]
    public void A_source_started_while_muted_is_silent_and_unmuting_brings_it_back()
    {
        var output = AudioOutput.Of(_fx.Engine);
        output.MasterVolume = 0f;
        var source = NewSource();
        // The source's own volume must outlive the mute: the voice reads 0 now, and 0.8 once the
        // master is back at 1.
        source.Volume = 0.8f;
        source.Play();
        Assert.Equal(0f, _backend.GetVolume(VoiceOf(source)));

        output.MasterVolume = 1f;

        Assert.Equal(0.8f, _backend.GetVolume(VoiceOf(source)), 5);
    }

    [Fact]
    public void Hiding_the_object_stops_the_source_and_destroying_it_frees_the_voice()
    {
        var source = NewSource();
        source.Loop = true;
        source.Play();

        source.Owner.SetActive(false);
        Assert.False(source.IsPlaying);
        // Showing the object again doesn't restart the sound, since NewSource leaves PlayOnAwake
        // unset.
        source.Owner.SetActive(true);
        Assert.False(source.IsPlaying);

        // The source is started again so that the object is destroyed while its voice is in use.
        source.Play();
        _fx.Scene.Destroy(source.Owner);
        Assert.Equal(0, _backend.VoiceCount);
    }

    [Fact]
    public void A_hidden_source_refuses_to_play_with_a_warning()
    {
        var source = NewSource();
        source.Owner.SetActive(false);

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.Contains(_fx.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("disabled audio source"));
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_object_is_shown()
    {
        var obj = _fx.Scene.CreateObject("music");
        // Hidden before the component is added, so adding it can't start the sound; the first
        // start has to come from showing the object.
        obj.SetActive(false);
        var source = obj.AddComponent(new AudioSource { Clip = HalfSecond, PlayOnAwake = true, Loop = true });
        Assert.False(source.IsPlaying);

        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        // A second round of hiding and showing proves that the start isn't limited to the first
        // time.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_source_added_with_no_clip_plays_nothing_and_says_nothing()
    {
        var source = _fx.Scene.CreateObject("empty").AddComponent(new AudioSource { PlayOnAwake = true });
        source.Play();
        Assert.False(source.IsPlaying);
        // Unlike playing on a hidden object, playing with no clip isn't worth a warning, whether
        // it is started on awake or by a call.
        Assert.Empty(_fx.Memory.Entries);
    }

    [Fact]
    public void Changing_the_clip_stops_the_source()
    {
        var source = NewSource();
        source.Play();
        source.Clip = new AudioClip("other", new float[100], 1000);
        // No frame is stepped in between, so the stop has to happen in the Clip setter.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clone_of_a_playing_source_has_its_own_voice()
    {
        var source = NewSource();
        source.Loop = true;
        source.Play();

        var clone = _fx.Scene.Instantiate(source.Owner, Vector3.Zero, Quaternion.Identity).GetComponent<AudioSource>()!;
        // The playing state isn't carried over to the clone, though its original is sounding.
        Assert.False(clone.IsPlaying);
        clone.Play();
        // If the two shared a voice, this would silence the original as well. The count of 2 below
        // also shows that Stop keeps the voice; destroying the object is what frees it.
        clone.Stop();

        Assert.True(source.IsPlaying);
        Assert.Equal(2, _backend.VoiceCount);
    }

    [Fact]
    public void Without_a_backend_in_the_services_the_output_is_silent()
    {
        using var fx = new EngineFixture(_ => { });
        var output = AudioOutput.Of(fx.Engine);
        Assert.IsType<SilentAudioBackend>(output.Backend);
        // The output belongs to the engine: asking twice returns the same object, so a master
        // volume set through one call is seen by the next.
        Assert.Same(output, AudioOutput.Of(fx.Engine));
    }

    [Fact]
    public void Pitch_speeds_up_the_clip()
    {
        var source = NewSource();
        source.Pitch = 2f;
        source.Play();
        // At normal speed the 0.5 s clip would still be playing here.
        _fx.Frames(18); // 0.3 s of time, 0.6 s of clip
        Assert.False(source.IsPlaying);
    }

    private static int VoiceOf(AudioSource source) => source.Voice;
}
