using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Game.Tests.Audio;

/// <summary>
/// A headless scene whose first object holds an <see cref="AudioManager"/> with the given
/// entries; <paramref name="build"/> adds the rest. Stepped by hand at 60 frames a second,
/// with a seeded random source, a haptics switch and a recording audio backend.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public AudioFixture(IEnumerable<AudioFile> entries, Action<Scene>? build = null, bool mute = false, bool haptic = false,
        bool hapticsOn = true, int seed = 7)
    {
        Log.AddSink(Memory);
        var clock = new Featherdrop.Platform.Time.GameClock();
        Backend = new RecordingAudioBackend(clock);
        Haptics = new Haptics { Enabled = hapticsOn };
        var services = new ServiceRegistry()
            .Add<IAudioBackend>(Backend)
            .Add(Haptics)
            .Add(new RandomSource(seed));
        AudioManager made = null!;
        var catalog = new SceneCatalog().Add(new DelegateSceneBuilder("audio", scene =>
        {
            var obj = scene.CreateObject("audio");
            made = obj.AddComponent(new AudioManager { audioFiles = [.. entries], mute = mute, haptic = haptic });
            build?.Invoke(scene);
        }));
        Engine = PlatformServices.CreateEngine(new EngineSetup { Scenes = catalog, Log = Log, Services = services, Clock = clock });
        Scene = Engine.LoadSceneNow(0);
        Manager = made;
    }

    public Log Log { get; } = new();
    public MemoryLogSink Memory { get; } = new();
    public Engine Engine { get; }
    public Scene Scene { get; }
    public AudioManager Manager { get; }
    public RecordingAudioBackend Backend { get; }
    public Haptics Haptics { get; }
    public AudioOutput Output => AudioOutput.Of(Engine);
    public long Frame => Engine.Clock.FrameCount;

    /// <summary>A 30 s silent clip: long enough that no test sees it end by itself.</summary>
    public static AudioClip LongClip(string name) => new(name, new float[30 * 1000], 1000);

    public static AudioFile Entry(string name, float volume = 1f, AudioClip? clip = null, bool loop = false) =>
        new() { audioName = name, audioClip = clip ?? LongClip(name), volume = volume, isLooping = loop };

    public AudioSource Source(string name) => Manager.audioFiles.First(f => f.audioName == name).source!;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Tick(FrameSeconds);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameSeconds));

    /// <summary>Runs frames until <paramref name="done"/> holds and returns how many it took.</summary>
    public int FramesUntil(Func<bool> done, int max = 1000)
    {
        for (var i = 0; i < max; i++)
        {
            if (done()) return i;
            Engine.Tick(FrameSeconds);
        }
        Assert.Fail($"Not reached within {max} frames.");
        return max;
    }

    public int Lines(LogLevel level, string message) => Memory.Entries.Count(e => e.Level == level && e.Message == message);

    public void Dispose() => Engine.Dispose();
}
