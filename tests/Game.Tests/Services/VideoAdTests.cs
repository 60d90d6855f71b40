/*
 * Checks the studio's video advert: its caption, the address its player is given, the still shown
 * while no video can play, and the page its button opens. Three of the tests build a card with
 * Card on a canvas made for it, while the other two find the advert that the pause menu already
 * holds. The run is offline, so playback is expected to fail, and the tests read that failure from
 * the player, the still and the log kept in memory.
 */
using System.Diagnostics;
using System.Numerics;
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;
using Featherdrop.StudioServer;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The studio's video advert: its caption, its player's address and loop, its still, and its link.</summary>
public sealed class VideoAdTests
{
    /// <summary>
    /// The app name has to be set before the two frames run, since the caption is read straight
    /// afterwards. With a null app the panel keeps the name it was built with, and an empty server
    /// means there is no studio server.
    /// </summary>
    private static VideoAd Card(RunFixture run, string server = "", string? app = null)
    {
        var canvas = UiKit.Canvas(run.Scene, "AdCanvas", 5000);
        var ad = VideoAdPanel.Build(canvas, UiKit.Centre, Vector2.Zero, server);
        if (app is not null) ad.app = app;
        run.Game.Frames(2);
        return ad;
    }

    /// <summary>
    /// An empty name still leaves the space after the verb, so the caption is "Play " and not
    /// "Play".
    /// </summary>
    [Theory]
    [InlineData("Pebble Hop", "Play Pebble Hop")]
    [InlineData("", "Play ")]
    public void The_caption_is_play_and_the_app_name(string app, string caption)
    {
        using var run = new RunFixture();
        Assert.Equal(caption, Card(run, app: app).appname.Text);
    }

    [Fact]
    public void The_player_gets_the_trailer_address_and_loops_and_the_still_stays_while_it_cannot_play()
    {
        using var run = new RunFixture(); // offline: the address can't be played
        var ad = Card(run, "https://127.0.0.1:9/");
        // The server is passed with a trailing slash, and the expected address drops it before
        // TrailerPath is added.
        Assert.Equal(("https://127.0.0.1:9" + VideoAdPanel.TrailerPath, true), (ad.vp.url, ad.vp.isLooping));
        Assert.Equal("Play " + VideoAdPanel.AppName, ad.appname.Text);
        // The failure comes from the player's own thread: waited for on the wall clock, the game stepping meanwhile.
        Pump.Until(() => ad.vp.HasFailed, "the player's failure", step: () => run.Game.Frames(1), seconds: 10);
        Assert.True(ad.placeholder!.ActiveSelf);
        Assert.False(ad.vp.targetImage!.Owner.ActiveSelf);
        // The warning gives the scheme and host but neither the port 9 nor the path, so the exact
        // text matters here.
        Assert.True(run.Game.Memory.Contains(LogLevel.Warning, "The video an address to https://127.0.0.1 can't be played: the game runs offline."));

        // No studio server: no address, the still, and no warning.
        var none = Card(run);
        Assert.Equal("", none.vp.url);
        Assert.True(none.vp.HasFailed);
        Assert.True(none.placeholder!.ActiveSelf);
        // Both cards log to the same run, so a single matching warning belongs to the first card
        // and shows that the second added none.
        Assert.Single(run.Game.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The video", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://studio.test", "https://studio.test" + VideoAdPanel.AppPagePath)]
    [InlineData("", null)]
    public void Its_control_opens_the_app_page_in_the_browser(string server, string? opened)
    {
        using var run = new RunFixture();
        var launched = new List<string>();
        // The delegate stands in for starting a browser: it records the last launch argument,
        // which is the page address, and reports success. It must be registered before the tap.
        run.Game.Engine.Services.Add(new BrowserOpener(run.Game.Log, start =>
        {
            launched.Add(start.ArgumentList[^1]);
            return true;
        }));
        var ad = Card(run, server);
        Assert.True(run.Scene.GetSystem<UISystem>().Tap(ad.Owner.GetComponent<UIButton>()!));
        // Without a server the tap is still accepted, but nothing is launched.
        Assert.Equal(opened is null ? [] : [opened], launched);
    }

    [Fact]
    public void The_in_house_advert_promotes_another_of_the_studios_apps_whose_trailer_the_sample_server_has()
    {
        using var run = new RunFixture(); // offline: no catalogue has arrived, the caption is there from the start
        var pause = run.Scene.FindComponent<PausePanel>()!;
        // The menu is still hidden at this point, so the search has to include hidden objects.
        var ad = pause.menu.GetComponentInChildren<VideoAd>(includeHidden: true)!;
        pause.Toggle();
        run.Game.Frames(2);
        Assert.Equal("Play " + ad.app, ad.appname.Text);
        Assert.NotEqual(GameIdentity.ProductName, ad.app);
        var other = Assert.Single(SampleCatalogue.Apps, a => a.Name == ad.app);
        // The catalogue entry found by the advert's name must equal the sample trailer's own app,
        // so changing one of them alone fails here.
        Assert.Equal(other, SampleTrailer.App);

        // The page and the trailer of that app, as the server names them.
        var card = Card(run, "https://studio.test");
        Assert.Equal(("https://studio.test/" + SampleTrailer.PagePath, "https://studio.test/" + Path.ChangeExtension(SampleTrailer.VideoPath, ".stream")),
            (card.applink, card.vp.url));
        Assert.DoesNotContain("featherdrop", card.applink + card.vp.url, StringComparison.OrdinalIgnoreCase);
        var trailer = File.ReadAllBytes(SampleTrailer.SourceFile);
        // FF D8 are the two bytes that open a JPEG image, and the length floor rules out an empty
        // or token file.
        Assert.True(trailer.Length > 10_000 && trailer[0] == 0xFF && trailer[1] == 0xD8, "the trailer is JPEG frames");
    }

    [Fact]
    public void The_pause_menu_carries_the_advert()
    {
        using var run = new RunFixture();
        var pause = run.Scene.FindComponent<PausePanel>()!;
        var ad = pause.menu.GetComponentInChildren<VideoAd>(includeHidden: true);
        Assert.NotNull(ad);
        Assert.False(ad.vp.IsPlaying); // hidden with the menu
    }
}
