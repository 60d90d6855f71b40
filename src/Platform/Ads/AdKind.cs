namespace Featherdrop.Platform.Ads;

/// <summary>The kinds of ad the network serves.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
}
