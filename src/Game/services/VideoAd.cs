using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;
using Featherdrop.Platform.Video;

/// <summary>
/// The studio's own video advert for one of its apps: the caption "Play " and the app's name,
/// the video looping in its player, and a control that opens the app's page. Until the first
/// frame, and whenever the video can't be played, a still stands in its place.
/// </summary>
public sealed class VideoAd : Component
{
    public UILabel appname = null!;
    public string path = "";
    public string applink = "";
    public string app = "";
    public VideoPlayer vp = null!;

    /// <summary>The still shown instead of the video; optional.</summary>
    public SceneObject? placeholder;

    protected override void OnStarted()
    {
        appname.SetText("Play " + app);
        vp.url = path;
        vp.isLooping = true;
        if (placeholder is null) return;
        placeholder.SetActive(true);
        vp.started += _ => placeholder.SetActive(false);
        vp.errorReceived += (_, _) =>
        {
            placeholder.SetActive(true);
            vp.targetImage?.Owner.SetActive(false);
        };
    }

    public void LinkToApp() => Service<BrowserOpener>().OpenUrl(applink);
}
