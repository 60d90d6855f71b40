using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Ads;

/// <summary>
/// A banner strip anchored at the top or bottom of the screen. It is visible from its creation
/// until hidden; the network's canvas shows it once a load has filled it.
/// </summary>
public sealed class BannerView : AdObject
{
    internal BannerView(AdNetwork network, Component owner, string adUnitId, AdSize size, AdPosition position)
        : base(network, owner, AdKind.Banner, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>True once a load has filled the banner.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>False after <see cref="Hide"/> until <see cref="Show"/>.</summary>
    public bool IsVisible { get; private set; } = true;

    /// <summary>On screen: a filled, visible, living banner.</summary>
    public bool IsOnScreen => IsLoaded && IsVisible && IsLive;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public void LoadAd(AdRequest request) => BeginLoad(request, Loaded, error =>
    {
        IsLoaded = false;
        Call(OnBannerAdLoadFailed, error, "banner load failure");
    });

    public void Show()
    {
        if (!IsDestroyed) IsVisible = true;
    }

    public void Hide()
    {
        if (!IsDestroyed) IsVisible = false;
    }

    /// <summary>
    /// A tap on the strip (its tap area on the network's canvas): the network counts a click and reports the
    /// advertiser's page as opened and closed again, since the simulated one has no page to show.
    /// </summary>
    public void Click()
    {
        if (!IsOnScreen) return;
        Network.Schedule(this, Network.NowTicks, () =>
        {
            Call(OnAdClicked, "banner click");
            if (IsLive) Call(OnAdFullScreenContentOpened, "banner page opened");
            if (IsLive) Call(OnAdFullScreenContentClosed, "banner page closed");
        });
    }

    private void Loaded()
    {
        IsLoaded = true;
        Call(OnBannerAdLoaded, "banner load");
        if (!IsLive) return;
        Call(OnAdImpressionRecorded, "banner impression");
        Call(OnAdPaid, AdNetwork.TestValue, "banner paid event");
    }
}
