/*
 * Inspects the clips and entries that GameSounds makes, without an engine or a manager. Each
 * required sound is measured sample by sample for peak, loudness and silent ends, and lengths and
 * loop flags are checked over all entries. The last test fixes what is shared between calls: clips
 * are, entries are not.
 */
using Featherdrop.Platform.Audio;

namespace Featherdrop.Game.Tests.Audio;

public class GameSoundsTests
{
    /// <summary>
    /// Written out by hand rather than taken from GameSounds.Names, so that dropping a sound there
    /// fails here.
    /// </summary>
    public static TheoryData<string> Required =>
    [
        "purchase", "lose", "tick", "jump", "land", "eat", "poo", "splat",
        "coin", "hit", "zap", "levelcomplete", "death", "music",
    ];

    [Theory]
    [MemberData(nameof(Required))]
    public void Every_sound_is_audible_unclipped_and_starts_and_ends_in_silence(string name)
    {
        var entry = Assert.Single(GameSounds.CreateEntries(), e => e.audioName == name);
        var clip = entry.audioClip!;
        Assert.Equal(name, clip.Name);
        Assert.InRange(entry.volume, 0.3f, 0.8f);

        var peak = 0f;
        var energy = 0.0;
        foreach (var s in clip.Samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        // An empty clip has a peak of 0 and already fails here, before the division by its length
        // and the indexing below.
        Assert.InRange(peak, 0.2f, 0.98f); // the mixer clamps at 1: a peak that high means flattened waves
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.05, $"{name} is nearly silent");
        // No click at either end; for the music also a seamless loop.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} clicks");
    }

    [Fact]
    public void Effects_are_short_and_the_music_is_a_looping_tune_of_a_few_bars()
    {
        foreach (var e in GameSounds.CreateEntries())
        {
            if (e.audioName == "music")
            {
                Assert.True(e.isLooping);
                Assert.InRange(e.audioClip!.LengthSeconds, 8f, 16f);
            }
            else
            {
                Assert.False(e.isLooping, e.audioName);
                Assert.InRange(e.audioClip!.LengthSeconds, 0.02f, 1.5f);
            }
        }
    }

    [Fact]
    public void Clips_are_made_once_but_every_scene_gets_fresh_entries()
    {
        var first = GameSounds.CreateEntries();
        var second = GameSounds.CreateEntries();
        // GameSoundsRegistryTests relies on this order: it plays by Names and compares the starts
        // with the entries.
        Assert.Equal(GameSounds.Names, first.Select(e => e.audioName));
        Assert.Equal(first.Select(e => e.audioClip), second.Select(e => e.audioClip));
        // A manager stores its source on the entry, so entries shared between scenes would have
        // their sources overwritten.
        Assert.All(first.Zip(second), p => Assert.NotSame(p.First, p.Second));
        Assert.Same(first[0].audioClip, GameSounds.Clip(first[0].audioName));
        Assert.Null(GameSounds.Clip("nope"));
    }
}
