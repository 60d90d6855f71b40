using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Scenes;

/// <summary>
/// Tells the player a rewarded video paid out: when a rewarded video that granted its reward
/// leaves the screen, a short message says what was earned. A video closed early says nothing.
/// </summary>
public sealed class RewardNotice : Component, IFrameUpdate
{
    public string Text = "";

    [NonCloned] private AdNetwork? _network;
    private AdPresentation? _watching;

    protected override void OnStarted()
    {
        if (Engine.Services.TryGet<AdNetwork>(out var network)) _network = network;
    }

    public void OnFrame()
    {
        if (_network is null) return;
        var now = _network.Presentation;
        if (ReferenceEquals(now, _watching)) return;
        if (_watching is { RewardGranted: true }) PopMessage.Instance?.Show(Text);
        _watching = now is { Kind: AdKind.Rewarded } ? now : null;
    }
}
