/*
 * Keeps one live ad manager and drives each ad format through the same cycle: a request reads the
 * unit id, creates or loads the ad and hooks its events, and a show call uses whatever has loaded
 * by then. OnStarted initializes the network and then spreads the first requests over a few
 * seconds. Event handlers mostly start short routines, which wait a frame or a tenth of a second
 * before touching game state. Pacing state and the ad switches live in CorvaManager, so its
 * instance must exist before ads are requested; rewards and the shop go through GameManager.
 */
using Corvalen.Framework;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>
/// Talks to the ad network: the bottom banner, the paced interstitial, the splash interstitial,
/// the rewarded video and the rewarded interstitial with its five-second countdown. Falls back
/// to the studio's cross-promotion where an ad is missing, picks test or configured ad units,
/// and turns earned rewards into the bonus cart or coins and the shop.
/// </summary>
public sealed class AdmobManager : Component
{
    public const string TestBanner = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewarded = "ca-app-pub-3940256099942544/5224354917";
    public const string TestRewardedInterstitial = "ca-app-pub-3940256099942544/5354046379";

    /// <summary>The coins a watched rewarded interstitial gives.</summary>
    public const int InterstitialRewardCoins = 50;

    public static AdmobManager? Instance;

    /// <summary>
    /// Null until the first RequestBanner; ShowBanner takes null as the sign to use the
    /// cross-promotion banner.
    /// </summary>
    private BannerView? bannerView;
    private InterstitialAd? interstitial;
    private InterstitialAd? splashInterstitial;
    private RewardedAd? rewardedAd;
    /// <summary>
    /// Set only by a successful adLoadCallback and cleared at each new request, so null covers both
    /// still loading and failed to load.
    /// </summary>
    private RewardedInterstitialAd? rewardedInterstitialAd;
    /// <summary>
    /// Written by ShowRewardBasedVideo and read by RewardUser after the reward arrives, so it has
    /// to keep its value while the video plays.
    /// </summary>
    private int item;
    private string ad_unit_banner = "";
    private string ad_unit_interstitial = "";
    private string ad_unit_rewarded = "";
    private string ad_unit_rw_inter = "";
    private string ad_unit_splash = "";
    private float widthInPixels;
    public SceneObject RewardedInter = null!;

    [NonCloned] private AdNetwork _network = null!;
    [NonCloned] private RoutineHandle _countdown;

    /// <summary>The reward id of the rewarded video last asked for.</summary>
    public int RewardItem => item;

    /// <summary>The screen width in pixels the last banner was sized for.</summary>
    public float BannerWidthInPixels => widthInPixels;

    private static CorvaManager Shell => CorvaManager.Instance!;

    /// <summary>
    /// The first instance takes the static slot. A later one destroys its owner and returns before
    /// _network is assigned, so a duplicate never holds a network.
    /// </summary>
    protected override void OnCreated()
    {
        if (!Exists(Instance)) Instance = this;
        else if (!ReferenceEquals(Instance, this))
        {
            Scene.Destroy(Owner);
            return;
        }
        _network = Service<AdNetwork>();
    }

    protected override void OnDestroyed()
    {
        // Only the holder clears the slot: a duplicate being destroyed must not wipe the reference
        // to the surviving manager.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnStarted()
    {
        _network.Initialize(this, static () => { });
        StartRoutine(RequestAds(), nameof(RequestAds));
        // The continue offer needs a video ready at the first death.
        RequestRewardBasedVideo();
    }

    /// <summary>
    /// Staggers the loads: the splash interstitial first, the banner about one second later, the
    /// rewarded interstitial about three seconds after the splash.
    /// </summary>
    private IEnumerator<Wait> RequestAds()
    {
        RequestSplashInterstitial();
        yield return Wait.ForSeconds(1f);
        RequestBanner();
        yield return Wait.ForSeconds(1f);
        yield return Wait.ForSeconds(1f);
        RequestRWInterstitial();
    }

    // ---- ad units ----

    private string BannerUnit => Shell.TESTADS ? TestBanner : Shell.corvaConfig.android_BANNER;
    private string InterstitialUnit => Shell.TESTADS ? TestInterstitial : Shell.corvaConfig.android_INTER;
    /// <summary>
    /// In test mode the splash shares the ordinary interstitial's test unit; otherwise it has a
    /// configured unit of its own.
    /// </summary>
    private string SplashUnit => Shell.TESTADS ? TestInterstitial : Shell.corvaConfig.android_SPLASH;
    private string RewardedUnit => Shell.TESTADS ? TestRewarded : Shell.corvaConfig.android_REWARDED;
    private string RewardedInterstitialUnit => Shell.TESTADS ? TestRewardedInterstitial : Shell.corvaConfig.android_RW_INTER;

    // ---- banner ----

    public void RequestBanner()
    {
        // The unit is looked up at each request, so a change of TESTADS or of the configuration
        // takes effect with the next banner.
        ad_unit_banner = BannerUnit;
        if (bannerView is not null)
        {
            // Detached before it is destroyed: a late load failure of the old view would start the
            // cross-promotion banner while the new one is loading.
            Detach(bannerView);
            bannerView.Destroy();
        }
        var safe = _network.SafeArea;
        // A safe area without width falls back to the full screen width, so the banner is not
        // sized from zero.
        widthInPixels = safe.Width > 0f ? safe.Width : _network.ScreenWidth;
        // The size call gets the width divided by the device scale, with the fraction cut off:
        // 1080 pixels at a scale of 2.75 give 392.
        var adaptiveWidth = (int)(widthInPixels / _network.DeviceScale);
        var size = _network.AnchoredAdaptiveBannerSize(adaptiveWidth);
        bannerView = _network.CreateBanner(this, ad_unit_banner, size, AdPosition.Bottom);
        // Handlers are attached before LoadAd so that no load result can come before them.
        bannerView.OnBannerAdLoadFailed += HandleOnAdFailedToLoad;
        bannerView.OnBannerAdLoaded += HandleAdLoaded;
        bannerView.OnAdFullScreenContentOpened += HandleAdOpened;
        bannerView.OnAdFullScreenContentClosed += HandleAdClosed;
        bannerView.LoadAd(AdRequest.Plain);
        Shell.BannerBG.SetActive(true);
        // With ads disabled the view is still created and loaded, then hidden together with the
        // background just switched on.
        if (Shell.DISABLEADS)
        {
            HideBanner();
            Shell.BannerBG.SetActive(false);
        }
    }

    // A replaced banner keeps no handler of ours, whatever its network still has to say.
    private void Detach(BannerView view)
    {
        view.OnBannerAdLoadFailed -= HandleOnAdFailedToLoad;
        view.OnBannerAdLoaded -= HandleAdLoaded;
        view.OnAdFullScreenContentOpened -= HandleAdOpened;
        view.OnAdFullScreenContentClosed -= HandleAdClosed;
    }

    /// <summary>
    /// Hides both kinds of banner but keeps the network view, so ShowBanner can bring it back
    /// without a new request.
    /// </summary>
    public void HideBanner()
    {
        Crosspromotion.instance!.HideBanner();
        bannerView?.Hide();
    }

    public void ShowBanner()
    {
        // Hidden first so the two banners do not overlap; it comes back below only when no network
        // view was ever created.
        Crosspromotion.instance!.HideBanner();
        if (bannerView is not null) bannerView.Show();
        else Crosspromotion.instance.ShowBanner();
    }

    // ---- interstitials ----

    public bool InterstitialIsLoaded() => interstitial is not null && interstitial.IsLoaded;

    public void RequestSplashInterstitial()
    {
        ad_unit_splash = SplashUnit;
        splashInterstitial = NewInterstitial(splashInterstitial, ad_unit_splash);
    }

    public void RequestInterstitial()
    {
        ad_unit_interstitial = InterstitialUnit;
        interstitial = NewInterstitial(interstitial, ad_unit_interstitial);
    }

    /// <summary>
    /// Shared by the splash and the paced interstitial, so both report to the same handlers. The
    /// old ad is destroyed first, and the caller must store the returned one in its field.
    /// </summary>
    private InterstitialAd NewInterstitial(InterstitialAd? old, string unit)
    {
        old?.Destroy();
        var ad = _network.CreateInterstitial(this, unit);
        ad.OnAdLoaded += HandleInterstitialLoaded;
        ad.OnAdFullScreenContentOpened += HandleInterstitialOpened;
        ad.OnAdFullScreenContentClosed += HandleInterstitialClosed;
        ad.LoadAd(AdRequest.Plain);
        return ad;
    }

    public void ShowSplashInterstitial()
    {
        // The splash has no cross-promotion fallback: when it is not loaded, the call does
        // nothing.
        if (splashInterstitial is null || !splashInterstitial.IsLoaded) return;
        splashInterstitial.Show();
        Log.Info("Show Splash interstitial");
    }

    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded)
        {
            interstitial.Show();
            Log.Info("Show interstitial");
            return;
        }
        Log.Info("Interstitial is not ready yet");
        // A missing ad is covered by the cross-promotion. No new network ad is requested here;
        // that takes a call to RequestInterstitial.
        Crosspromotion.instance!.ShowInterstitial();
    }

    // ---- rewarded interstitial ----

    public void RequestRWInterstitial()
    {
        ad_unit_rw_inter = RewardedInterstitialUnit;
        if (rewardedInterstitialAd is not null)
        {
            rewardedInterstitialAd.Destroy();
            // Cleared because the new ad arrives only through the callback; meanwhile
            // HasRewardedInterstitial must answer false rather than look at a destroyed ad.
            rewardedInterstitialAd = null;
        }
        _network.LoadRewardedInterstitial(this, ad_unit_rw_inter, AdRequest.Plain, adLoadCallback);
    }

    private void adLoadCallback(RewardedInterstitialAd? ad, AdError? error)
    {
        // On failure the field stays null, and ShowRewardedInterstitialAd then opens the shop
        // without coins.
        if (ad is null || error is not null) return;
        rewardedInterstitialAd = ad;
        ad.OnAdFullScreenContentFailed += HandleAdFailedToPresent;
        ad.OnAdFullScreenContentOpened += HandleAdDidPresent;
        ad.OnAdFullScreenContentClosed += HandleAdDidDismiss;
        ad.OnAdPaid += HandlePaidEvent;
    }

    /// <summary>A rewarded interstitial is loaded and not yet shown: the free-coins offer can be kept.</summary>
    public bool HasRewardedInterstitial() => rewardedInterstitialAd is not null && rewardedInterstitialAd.CanShowAd();

    public void ShowRewardedInterstitialAd()
    {
        // One countdown at a time: a second press would write into the same label.
        if (_countdown.IsRunning) return;
        if (rewardedInterstitialAd is not null)
        {
            _countdown = StartRoutine(ShowRWInter(), nameof(ShowRWInter));
            return;
        }
        Log.Warning("RW Interstitial is NULL");
        StartRoutine(OpenShop(false), nameof(OpenShop));
    }

    private IEnumerator<Wait> ShowRWInter()
    {
        RewardedInter.SetActive(true);
        var counter = 5;
        // The label is found by position: the panel's fifth child must carry the UILabel, so
        // reordering the children breaks the countdown.
        var label = RewardedInter.GetChild(4).GetComponent<UILabel>()!;
        do
        {
            // The wait comes before the count, so the label is set to 4, 3, 2, 1 and 0 at
            // one-second steps, and the ad follows right after 0.
            yield return Wait.ForSeconds(1f);
            counter -= 1;
            label.SetText(counter);
        } while (counter > 0);
        // Both are checked again after the five seconds: a new request may have cleared the ad,
        // and a panel closed meanwhile means the player backed out.
        if (rewardedInterstitialAd is not null && RewardedInter.ActiveSelf)
        {
            RewardedInter.SetActive(false);
            rewardedInterstitialAd.Show(userEarnedRewardCallback);
        }
        RewardedInter.SetActive(false);
    }

    // ---- rewarded video ----

    private void GetRewardedIds() => ad_unit_rewarded = RewardedUnit;

    public void RequestRewardBasedVideo()
    {
        GetRewardedIds();
        rewardedAd = _network.CreateRewarded(this, ad_unit_rewarded);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdFullScreenContentClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(AdRequest.Plain);
    }

    public void ShowRewardBasedVideo(int id)
    {
        // The id is kept even when no video is ready. In that case the call only starts a load,
        // and nothing is shown until it is called again.
        item = id;
        if (rewardedAd is not null && rewardedAd.IsLoaded) rewardedAd.Show();
        else RequestRewardBasedVideo();
    }

    public bool HasVideo() => rewardedAd is not null && rewardedAd.IsLoaded;

    // ---- handlers ----

    private void HandleOnAdFailedToLoad(AdError error)
    {
        Log.Warning("Banner Ad Load Failed");
        StartRoutine(CP_ShowBanner(), nameof(CP_ShowBanner));
    }

    private void HandleAdLoaded() { }
    private void HandleAdOpened() { }
    private void HandleAdClosed() { }
    private void HandleInterstitialLoaded() { }

    private void HandleInterstitialOpened() => StartRoutine(InterOpen(), nameof(InterOpen));

    /// <summary>
    /// Runs for the splash as well as the paced interstitial, as both are built by NewInterstitial.
    /// </summary>
    private void HandleInterstitialClosed() => Shell.LoadingCanvas.SetActive(false);

    private void HandleAdFailedToPresent(AdError error)
    {
        Log.Warning("Rewarded interstitial ad has failed to present.");
        // A failed show still leads to the shop, without coins.
        StartRoutine(OpenShop(false), nameof(OpenShop));
    }

    private void HandleAdDidPresent()
    {
        Log.Warning("Rewarded interstitial ad has presented.");
        StartRoutine(InterOpen(), nameof(InterOpen));
        StartRoutine(OpenShop(false), nameof(OpenShop));
    }

    private void HandleAdDidDismiss()
    {
        Log.Warning("Rewarded interstitial ad has dismissed presentation.");
        StartRoutine(OpenShop(false), nameof(OpenShop));
    }

    private void HandlePaidEvent(AdValue value) { }

    /// <summary>
    /// The one path that passes true to OpenShop, so coins depend on the earned reward and not on
    /// the ad being opened or closed.
    /// </summary>
    private void userEarnedRewardCallback(Reward reward)
    {
        Log.Warning("USER INTER REWARDED!");
        StartRoutine(OpenShop(true), nameof(OpenShop));
    }

    private void HandleRewardedAdLoaded() { }

    private void HandleUserEarnedReward(Reward reward) => StartRoutine(RewardUser(), nameof(RewardUser));

    /// <summary>
    /// Loads the next video as soon as this one closes, so HasVideo can become true again.
    /// </summary>
    private void HandleRewardedAdClosed() => RequestRewardBasedVideo();

    // ---- routines ----

    private IEnumerator<Wait> CP_ShowBanner()
    {
        yield return Wait.NextFrame;
        Log.Warning("Show CrossPromo Banner");
        Crosspromotion.instance!.ShowBanner();
    }

    /// <summary>
    /// Restarts the shared interstitial pacing whenever an interstitial, splash or rewarded
    /// interstitial opens. The rewarded video does not hook its opened event and leaves the pacing
    /// alone.
    /// </summary>
    private IEnumerator<Wait> InterOpen()
    {
        yield return Wait.NextFrame;
        Shell.timer = 0;
        Shell.interOK = false;
    }

    private IEnumerator<Wait> RewardUser()
    {
        yield return Wait.ForSeconds(0.1f);
        // Only id 0 gives the bonus cart; a video asked for with id 1, for example, gives nothing
        // here. The id is read after the wait, so the latest request counts.
        if (item == 0) GameManager.Instance!.LaunchBonusCart();
    }

    private IEnumerator<Wait> OpenShop(bool coins)
    {
        yield return Wait.ForSeconds(0.1f);
        // Coins are added before the shop opens, so the new balance is already there when it does.
        if (coins) GameManager.Instance!.AddCoins(InterstitialRewardCoins);
        GameManager.Instance!.OpenShop();
    }
}
