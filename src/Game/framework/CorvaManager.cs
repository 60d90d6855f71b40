using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Time;

namespace Corvalen.Framework;

/// <summary>
/// The studio's app shell: paces interstitials with a one-second timer, picks the ad network
/// or the studio's cross-promotion for banners and interstitials by reachability, fronts the
/// rewarded video, shows the sound and haptics state on the settings panel, and opens the
/// more-games ribbon, the studio's pages, pause and quit. Carries the build's switches and the
/// ad configuration for the other framework parts.
/// </summary>
public sealed class CorvaManager : Component
{
    public const string NoInternetMessage = "NO INTERNET AVAILABLE";
    public const string PrivacyPath = "/site/privacy.html";

    public static CorvaManager? Instance;

    public int timer;
    private int interstitial_freq = 60;
    public SceneObject LoadingCanvas = null!;
    public SceneObject BannerBG = null!;
    public SceneObject SettingsMenu = null!;
    public SceneObject CP_Ribbon = null!;
    public SceneObject SettingsButton = null!;
    public SceneObject soundBT = null!;
    public SceneObject hapticBT = null!;
    public CorvaConfig corvaConfig = new();
    public bool interOK = true;
    public bool TESTADS;
    public bool DISABLEADS;
    public bool SHOWFPS;
    public bool SPLASH_EDITOR;
    public bool SPLASH_BUILD;
    public bool open;
    private bool pause;

    /// <summary>The studio's addresses, supplied with the build; an empty one turns its link off.</summary>
    public string StudioServer = "";
    public string InstagramPage = "";
    public string FacebookPage = "";

    /// <summary>True while <see cref="PauseGame"/> holds the game.</summary>
    public bool IsPaused => pause;

    protected override void OnCreated()
    {
        if (!Exists(Instance)) Instance = this;
        else if (!ReferenceEquals(Instance, this)) Scene.Destroy(Owner);
        LoadingCanvas.SetActive(true);
        // The clock outlives the scene: a pause left on by the scene before must not freeze this one.
        if (ReferenceEquals(Instance, this)) Clock.TimeScale = 1f;
    }

    protected override void OnStarted() => StartRoutine(InterstitialTimer(), nameof(InterstitialTimer));

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private IEnumerator<Wait> InterstitialTimer()
    {
        AdmobManager.Instance!.RequestInterstitial();
        while (true)
        {
            yield return Wait.ForSeconds(1f);
            timer += 1;
            if (timer == interstitial_freq - 10 && !AdmobManager.Instance!.InterstitialIsLoaded())
                AdmobManager.Instance.RequestInterstitial();
            if (timer > interstitial_freq)
            {
                interOK = true;
                timer = 0;
            }
        }
    }

    public void CallInterstitial()
    {
        if (interstitial_freq <= 0 || DISABLEADS || !interOK) return;
        if (CheckInternet(false)) AdmobManager.Instance!.ShowInterstitial();
        else Crosspromotion.instance!.ShowInterstitial();
        interOK = false;
    }

    public bool CheckInternet(bool msg)
    {
        var reach = Service<Reachability>().Current;
        if (reach == NetworkReachability.ReachableViaLocalAreaNetwork) return true;
        if (reach == NetworkReachability.ReachableViaCarrierDataNetwork) return true;
        if (msg) PopMessage.Instance!.Show(NoInternetMessage);
        return false;
    }

    public void ShowBanner()
    {
        Crosspromotion.instance!.HideBanner();
        if (DISABLEADS)
        {
            HideBanner();
            return;
        }
        if (CheckInternet(false))
        {
            BannerBG.SetActive(true);
            AdmobManager.Instance!.ShowBanner();
        }
        else
        {
            Crosspromotion.instance.ShowBanner();
        }
    }

    public void HideBanner()
    {
        BannerBG.SetActive(false);
        AdmobManager.Instance!.HideBanner();
    }

    public void ShowRewardVideo(int id) => AdmobManager.Instance!.ShowRewardBasedVideo(id);

    public bool HasVideo() => AdmobManager.Instance!.HasVideo();

    public void OpenSettings()
    {
        ToggleAudioButton();
        ToggleHapticButton();
    }

    public void ToggleAudioButton() => soundBT.GetComponent<Animator>()!.SetBool("on", !AudioManager.instance!.mute);

    public void ToggleHapticButton() => hapticBT.GetComponent<Animator>()!.SetBool("on", AudioManager.instance!.haptic);

    public void MoreGamesButtonSwitch()
    {
        var wasOpen = open;
        open = !open;
        if (wasOpen) CloseRibbon();
        else OpenRibbon();
    }

    private void OpenRibbon()
    {
        CP_Ribbon.GetComponent<PreparedTween>()!.Restart();
        open = true;
    }

    private void CloseRibbon()
    {
        CP_Ribbon.GetComponent<PreparedTween>()!.PlayBackwards();
        open = false;
    }

    public void InstaLike() => OpenPage(InstagramPage);

    public void FBLike() => OpenPage(FacebookPage);

    public void PrivacyPolicy() => OpenPage(StudioServer.Length == 0 ? "" : StudioServer.TrimEnd('/') + PrivacyPath);

    public void ExitApp() => Service<AppLifetime>().RequestQuit();

    public void PauseGame()
    {
        var wasPaused = pause;
        pause = !pause;
        Clock.TimeScale = wasPaused ? 1f : 0f;
    }

    // An empty address is a link this build has turned off (the configuration said so at start).
    private void OpenPage(string address)
    {
        if (address.Length > 0) Service<BrowserOpener>().OpenUrl(address);
    }
}
