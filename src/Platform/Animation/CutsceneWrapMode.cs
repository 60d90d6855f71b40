namespace Featherdrop.Platform.Animation;

/// <summary>What a <see cref="CutscenePlayer"/> does when its playhead reaches the end.</summary>
public enum CutsceneWrapMode
{
    /// <summary>Keeps playing on the last frame (shown objects stay shown) until stopped.</summary>
    Hold,

    /// <summary>Stops itself, as <see cref="CutscenePlayer.Stop"/> would.</summary>
    None,
}
