using Featherdrop.Platform.Scenes;

/// <summary>
/// Stands in for the studio's cross-promotion until its catalogue and panels arrive: the app
/// shell and the ad manager call it where an ad is missing or the device is offline, and it
/// says in the log what it would show.
/// </summary>
public sealed class Crosspromotion : Component
{
    public static Crosspromotion? instance;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
        else if (!ReferenceEquals(instance, this)) Scene.Destroy(Owner);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ShowBanner() => Log.Info("Cross-promotion banner: nothing to show yet.");

    public void HideBanner() => Log.Info("Cross-promotion banner: hidden.");

    public void ShowInterstitial() => Log.Info("Cross-promotion interstitial: nothing to show yet.");
}
