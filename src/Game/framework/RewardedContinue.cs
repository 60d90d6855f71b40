using Corvalen.Framework;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>
/// The continue offer after a death: a losing sound, a six-second ring that ticks down, the
/// no-thanks button once 40 percent of it has gone, and a rewarded video for the bonus cart.
/// </summary>
public sealed class RewardedContinue : Component
{
    public const string NoVideoMessage = "NO VIDEO AVAILABLE";

    public float time = 0.1f;
    public UIImage circle = null!;
    public SceneObject ContinueButton = null!;
    public SceneObject NoThanksButton = null!;
#pragma warning disable CS0414 // kept as the panel's own record of having asked for a video
    private bool showingVideo;
#pragma warning restore CS0414

    protected override void OnShown()
    {
        AudioManager.instance!.Play("lose");
        showingVideo = false;
        circle.FillAmount = 1f;
        NoThanksButton.SetActive(false);
        StartRoutine(GoTimer(), nameof(GoTimer));
        StartRoutine(PlayTick(), nameof(PlayTick));
    }

    public void WatchVideoAd()
    {
        if (CorvaManager.Instance!.HasVideo())
        {
            showingVideo = true;
            CorvaManager.Instance.ShowRewardVideo(0);
        }
        else
        {
            PopMessage.Instance!.Show(NoVideoMessage);
        }
        Owner.SetActive(false);
    }

    /// <summary>The no-thanks button's own part; what follows is bound in the scene.</summary>
    public void CloseRewardContinue() { }

    private IEnumerator<Wait> GoTimer()
    {
        while (circle.FillAmount > 0f)
        {
            yield return Wait.ForSeconds(time);
            circle.FillAmount = circle.FillAmount + time / -6f;
            if (circle.FillAmount < 0.6f) NoThanksButton.SetActive(true);
        }
    }

    private IEnumerator<Wait> PlayTick()
    {
        while (circle.FillAmount > 0f)
        {
            yield return Wait.ForSeconds(0.2f);
            AudioManager.instance!.Play("tick");
        }
    }
}
