using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Ads;

/// <summary>
/// A full-screen video that grants a reward when watched to its end; closed early it grants
/// nothing. The reward arrives as <see cref="OnUserEarnedReward"/> and through the callback
/// given to <see cref="Show(Action{Reward})"/>, both before the close.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    /// <summary>What the network's rewarded videos grant.</summary>
    public static Reward DefaultReward { get; } = new("Reward", 1);

    internal RewardedAd(AdNetwork network, Component owner, string adUnitId)
        : base(network, owner, AdKind.Rewarded, adUnitId) { }

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action<Reward>? OnUserEarnedReward;

    public void LoadAd(AdRequest request) => BeginLoad(request,
        () => { IsLoaded = true; Call(OnAdLoaded, "rewarded ad load"); },
        error => { IsLoaded = false; Call(OnAdFailedToLoad, error, "rewarded ad load failure"); });

    public void Show() => Present(null);

    public void Show(Action<Reward>? userEarnedRewardCallback) => Present(userEarnedRewardCallback);

    internal override void RaiseReward(Reward reward, Action<Reward>? onReward)
    {
        Call(OnUserEarnedReward, reward, "reward");
        if (IsLive) base.RaiseReward(reward, onReward);
    }
}
