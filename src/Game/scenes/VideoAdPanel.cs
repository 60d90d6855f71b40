using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using Featherdrop.Platform.Video;
using static UiKit;

/// <summary>
/// Builds a video advert card for one of the studio's other apps: the video (16:9) over its
/// still, the caption beneath, and the whole card a control that opens the app's page.
/// </summary>
public static class VideoAdPanel
{
    // The studio's advert promotes another of its apps, never the game it plays in.
    public const string AppName = "Pebble Hop";
    public const string TrailerPath = "/videos/pebble-hop.stream";
    public const string AppPagePath = "/site/apps/pebble-hop.html";

    public static readonly Vector2 VideoSize = new(640f, 360f);

    /// <summary>The card on <paramref name="parent"/> at <paramref name="anchor"/>; the studio server gives the trailer and the page (none: the still).</summary>
    public static VideoAd Build(SceneObject parent, Vector2 anchor, Vector2 offset, string studioServer)
    {
        var server = studioServer.TrimEnd('/');
        var size = VideoSize + new Vector2(40f, 150f);
        var card = Panel(parent, "VideoAd", anchor, offset, size, Sheet, corner: 40f);
        var frame = Group(card.Owner, "Video", Top, new Vector2(0f, -20f), VideoSize);

        var still = Fill(frame, "Still");
        still.AddComponent(new UIImage { Color = Ink, CornerRadius = 24f, BlocksPointer = false });
        Icon(still, "Play", ImageShape.TriangleRight, Centre, Vector2.Zero, new Vector2(120f, 120f), Cream);

        var screen = Fill(frame, "Screen");
        var picture = screen.AddComponent(new UIImage { Color = Colour.White, BlocksPointer = false });
        screen.SetActive(false);

        var caption = Label(card.Owner, "AppName", "", Bottom, new Vector2(0f, 22f), new Vector2(size.X - 40f, 90f), 60f, Gold, outline: true);
        caption.BlocksPointer = false;

        var player = card.Owner.AddComponent(new VideoPlayer { playOnAwake = true, frameRate = 12f, targetImage = picture });
        var ad = card.Owner.AddComponent(new VideoAd
        {
            appname = caption,
            path = server.Length > 0 ? server + TrailerPath : "",
            applink = server.Length > 0 ? server + AppPagePath : "",
            app = AppName,
            vp = player,
            placeholder = still,
        });
        card.Owner.AddComponent(new UIButton()).AddSceneHandler(ad.LinkToApp);
        return ad;
    }
}
