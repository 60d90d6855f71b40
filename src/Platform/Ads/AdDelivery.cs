using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Ads;

/// <summary>Hands the ad network's events to the main thread at the start of each frame of the scene.</summary>
internal sealed class AdDelivery : SceneSystem
{
    private AdNetwork? _network;

    public override FramePhase Phase => FramePhase.MainThreadWork;

    public override void OnFrame()
    {
        if (_network is null)
        {
            if (!Scene.Engine.Services.TryGet<AdNetwork>(out var network)) return;
            _network = network;
        }
        _network.Pump();
    }
}
