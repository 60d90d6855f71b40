using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Ads;

/// <summary>
/// An ad that takes the whole screen when shown. It can be shown once: showing it drops its
/// loaded flag, and a second show (or a show before it loaded, after it was destroyed, or while
/// another full-screen ad is up) reports a failure to present instead.
/// </summary>
public abstract class FullScreenAd : AdObject
{
    private protected FullScreenAd(AdNetwork network, Component owner, AdKind kind, string adUnitId)
        : base(network, owner, kind, adUnitId) { }

    /// <summary>True when loaded and not yet shown.</summary>
    public bool IsLoaded { get; private protected set; }

    /// <summary>True once it has been put on screen.</summary>
    public bool HasBeenShown { get; private set; }

    public bool CanShowAd() => IsLoaded && !HasBeenShown && !IsDestroyed;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;
    public event Action? OnAdImpressionRecorded;

    /// <summary>True for the kinds that grant a reward when watched to the end.</summary>
    internal bool GrantsReward => Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;

    /// <summary>Puts the ad on screen, or reports why it can't be.</summary>
    private protected void Present(Action<Reward>? onReward)
    {
        if (IsDestroyed) return;
        var problem = !IsLoaded ? (HasBeenShown ? "The ad has already been shown." : "The ad is not ready to be shown.")
            : Network.ForcedFailure(Kind) == AdErrorCode.FailedToPresent ? "The ad network failed to present the ad."
            : Network.Presentation is not null ? "Another full-screen ad is already on screen."
            : null;
        if (problem is not null)
        {
            var error = new AdError(AdErrorCode.FailedToPresent, problem);
            Network.Schedule(this, Network.NowTicks, () => Call(OnAdFullScreenContentFailed, error, "failure to present"));
            return;
        }
        IsLoaded = false;
        HasBeenShown = true;
        Network.BeginPresentation(this, onReward);
    }

    internal void RaiseOpened()
    {
        Call(OnAdFullScreenContentOpened, "full-screen content opened");
        if (IsLive) Call(OnAdImpressionRecorded, "impression");
        if (IsLive) Call(OnAdPaid, AdNetwork.TestValue, "paid event");
    }

    internal void RaiseClosed() => Call(OnAdFullScreenContentClosed, "full-screen content closed");

    internal void RaiseClicked() => Call(OnAdClicked, "click");

    /// <summary>The reward reached the viewer: the kind's own reward event.</summary>
    internal virtual void RaiseReward(Reward reward, Action<Reward>? onReward) => Call(onReward, reward, "reward");

    private protected override void OnDestroyed() => Network.Withdraw(this);
}
