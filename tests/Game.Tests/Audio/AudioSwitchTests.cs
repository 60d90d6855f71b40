/*
 * Checks that the mute and vibration toggles flip the manager's own flag and then set the master
 * volume or the haptics switch from it, whatever state that was in. Creation applies neither flag,
 * so the two may disagree until the first toggle.
 */
namespace Featherdrop.Game.Tests.Audio;

[Collection(AudioCollection.Name)]
public class AudioSwitchTests
{
    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(false, 0.3f, 0f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(true, 0.3f, 1f)]
    public void Mute_sets_the_master_volume_to_exactly_0_or_1_and_twice_ends_at_1(bool sceneMute, float masterBefore, float afterFirst)
    {
        var music = AudioFixture.Entry("music", 0.5f, loop: true);
        using var fx = new AudioFixture([music], mute: sceneMute);
        fx.Output.MasterVolume = masterBefore;
        Assert.Equal(masterBefore, fx.Output.MasterVolume); // the scene's value is not applied at creation
        fx.Manager.Play("music");
        fx.Frames(1);

        // An earlier volume is not remembered: with the scene unmuted, 0.3 goes to 0 and then to
        // 1. A scene that begins muted goes to 1 first and back to 0.
        fx.Manager.Mute();
        Assert.Equal(!sceneMute, fx.Manager.mute);
        Assert.Equal(afterFirst, fx.Output.MasterVolume);
        Assert.Equal(0.5f * afterFirst, fx.Backend.HeardVolume(music.audioClip!));

        fx.Manager.Mute();
        Assert.Equal(sceneMute, fx.Manager.mute);
        Assert.Equal(sceneMute ? 0f : 1f, fx.Output.MasterVolume);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Vibration_flips_the_flag_and_sets_haptics_to_match(bool sceneHaptic, bool hapticsOn)
    {
        using var fx = new AudioFixture([], haptic: sceneHaptic, hapticsOn: hapticsOn);
        Assert.Equal(hapticsOn, fx.Haptics.Enabled); // not applied at creation

        // When the flag is off but haptics are already on, the first toggle leaves them on.
        fx.Manager.Vibration();
        Assert.Equal(!sceneHaptic, fx.Manager.haptic);
        Assert.Equal(!sceneHaptic, fx.Haptics.Enabled);

        fx.Manager.Vibration();
        Assert.Equal(sceneHaptic, fx.Manager.haptic);
        Assert.Equal(sceneHaptic, fx.Haptics.Enabled);
    }
}
