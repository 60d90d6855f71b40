/*
 * Plays each registered name in one frame on a manager built from GameSounds.CreateEntries; the
 * started clips must match the entries in order, so a missing, repeated or misplaced name fails.
 */
using Featherdrop.Platform.Logging;

namespace Featherdrop.Game.Tests.Audio;

[Collection(AudioCollection.Name)]
public class GameSoundsRegistryTests
{
    [Fact]
    public void Every_name_plays_from_a_manager_built_on_the_entries()
    {
        var entries = GameSounds.CreateEntries();
        using var fx = new AudioFixture(entries);
        foreach (var name in GameSounds.Names) fx.Manager.Play(name);
        fx.Frames(1);
        Assert.Equal(0, fx.Memory.Count(LogLevel.Error));
        Assert.Equal(entries.Select(e => e.audioClip!), fx.Backend.Starts.Select(s => s.Clip));
        Assert.True(fx.Manager.audioFiles.Single(e => e.audioName == "music").source!.Loop);
    }
}
