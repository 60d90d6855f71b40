using Corvalen.Framework;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>
/// The splash loading screen of a build with the splash switch: a bar that fills while two
/// timers count to five seconds, then the splash interstitial and the banner, and the screen
/// goes away five seconds later.
/// </summary>
public sealed class Loading : Component, IFrameUpdate
{
    public UISlider slider = null!;
    public int timer;
    private float currentTime;

    protected override void OnStarted()
    {
        if (!CorvaManager.Instance!.SPLASH_BUILD)
        {
            Owner.SetActive(false);
            return;
        }
        StartRoutine(Timer(), nameof(Timer));
        Owner.SetActive(true);
        StartRoutine(Timer(), nameof(Timer));
    }

    public void OnFrame()
    {
        currentTime += 2f * Clock.DeltaSeconds;
        slider.Value = currentTime;
    }

    private IEnumerator<Wait> Timer()
    {
        while (timer < 5)
        {
            yield return Wait.ForSeconds(1f);
            timer += 1;
        }
        AdmobManager.Instance!.ShowSplashInterstitial();
        CorvaManager.Instance!.ShowBanner();
        yield return Wait.ForSeconds(5f);
        Owner.SetActive(false);
    }
}
