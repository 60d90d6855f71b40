namespace Featherdrop.Platform.Ads;

/// <summary>Who sits in front of a full-screen ad.</summary>
public enum AdViewer
{
    /// <summary>A person closes it from its close control or with the close action (the window's player, or a test through the engine's input); nothing closes it by itself.</summary>
    Player,

    /// <summary>Watches every ad to its end, takes the reward, then closes it (headless runs).</summary>
    Watch,

    /// <summary>Closes every ad at once, so a rewarded ad grants nothing.</summary>
    Skip,
}
