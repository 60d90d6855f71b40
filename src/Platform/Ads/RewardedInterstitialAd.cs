using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Ads;

/// <summary>
/// A full-screen ad that grants a reward when watched to its end, handed out only by a
/// successful <see cref="AdNetwork.LoadRewardedInterstitial"/>; the reward comes through the
/// callback given to <see cref="Show"/>.
/// </summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(AdNetwork network, Component owner, string adUnitId)
        : base(network, owner, AdKind.RewardedInterstitial, adUnitId) { }

    internal void MarkLoaded() => IsLoaded = true;

    public void Show(Action<Reward>? userEarnedRewardCallback) => Present(userEarnedRewardCallback);
}
