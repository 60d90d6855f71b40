using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Ads;

/// <summary>A full-screen ad the viewer may close at any moment; it grants nothing.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdNetwork network, Component owner, string adUnitId)
        : base(network, owner, AdKind.Interstitial, adUnitId) { }

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;

    /// <summary>Loads the ad; a failed load leaves it not loaded.</summary>
    public void LoadAd(AdRequest request) => BeginLoad(request,
        () => { IsLoaded = true; Call(OnAdLoaded, "interstitial load"); },
        error => { IsLoaded = false; Call(OnAdFailedToLoad, error, "interstitial load failure"); });

    public void Show() => Present(null);
}
