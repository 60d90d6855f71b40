using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Audio;

/// <summary>Moves the audio backend on once a frame for a scene that has audio sources.</summary>
public sealed class AudioSystem : SceneSystem
{
    // Sound plays in real time, as a device does: pausing the game (time scale 0) does not hold it.
    public override FramePhase Phase => FramePhase.Audio;

    public override void OnFrame() => AudioOutput.Of(Scene.Engine).Backend.Update(Scene.Engine.Clock.UnscaledDeltaSeconds);
}
