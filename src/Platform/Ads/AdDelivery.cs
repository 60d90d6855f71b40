using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Ads;

/// <summary>
/// Hands the ad network's events to the main thread at the start of each frame of the scene, then
/// brings the network's canvas up to date, so the frame's input meets the ads as they now stand.
/// </summary>
internal sealed class AdDelivery : SceneSystem
{
    private AdNetwork? _network;
    private AdCanvas? _canvas;

    public override FramePhase Phase => FramePhase.MainThreadWork;

    public override void OnFrame()
    {
        if (_network is null)
        {
            if (!Scene.Engine.Services.TryGet<AdNetwork>(out var network)) return;
            _network = network;
        }
        _network.Pump();
        if (_canvas is null && !Scene.TryGetSystem(out _canvas)) return;
        _canvas.Refresh();
    }
}
