/*
 * Loads the game scene through ShellFixture and checks the settings panel by tapping it and
 * reading rectangles, colours and texts back from its objects. FillRibbon must run before a test
 * needs the more-games ribbon, because an empty ribbon and its button stay hidden, and a frame is
 * stepped after each fill so that they react. AudioManager and CrossPromoPopulate are reached
 * through static instances, so the fixture has to exist first. RectOf, Overlap and Inside serve
 * the layout checks, Contrast the readability ones.
 */
using Featherdrop.Platform;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>The settings panel as a player reads it: its switches, its links, and the more-games ribbon it opens.</summary>
public sealed class SettingsPanelTests
{
    private static RectF RectOf(SceneObject obj) => obj.GetComponent<UIRect>()!.Rect;

    /// <summary>
    /// The comparisons are strict, so rectangles that share only an edge do not overlap: one ending
    /// at X 10 and one starting at X 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Edges may coincide, and the 0.01 of slack keeps float rounding in the layout from failing a
    /// rectangle that sits exactly on the border.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.Y >= outer.Y - 0.01f && inner.YMax <= outer.YMax + 0.01f;

    /// <summary>The ribbon's row as a loaded catalogue leaves it: one app button per app.</summary>
    private static void FillRibbon(ShellFixture f, int apps)
    {
        var populate = CrossPromoPopulate.instance!;
        for (var i = 0; i < apps; i++)
            f.Scene.Instantiate(populate.appbutton!).SetParent(populate.panelCrossPromo, keepWorldPose: false);
    }

    private static void OpenSettings(ShellFixture f)
    {
        // Switched on here so that the tap does not depend on whether the scene happens to show
        // the button at that moment.
        f.Corva.SettingsButton.SetActive(true);
        Assert.True(f.Tap("ShellCanvas/SettingsButton"));
    }

    [Fact]
    public void Closing_the_settings_rolls_the_ribbon_up_with_it_so_none_is_left_over_the_game()
    {
        using var f = new ShellFixture();
        // Without an app in the row the MORE GAMES button is hidden, and the tap below would have
        // nothing to press.
        FillRibbon(f, 3);
        f.Frames(1);
        OpenSettings(f);
        var ribbon = f.Corva.CP_Ribbon;
        Assert.True(f.Tap("ShellCanvas/SettingsMenu/MoreGames"));
        f.Seconds(0.5f);
        Assert.True(f.Corva.open);
        Assert.Equal(1f, ribbon.Transform.LocalScale.Y, 3);

        Assert.True(f.Tap("ShellCanvas/SettingsMenu/Close"));
        Assert.False(f.Corva.SettingsMenu.ActiveSelf);
        // The flag drops in the same call as the tap, while the ribbon's scale needs stepped time
        // to reach 0; that is why the scale is read only after half a second.
        Assert.False(f.Corva.open);
        f.Seconds(0.5f);
        Assert.Equal(0f, ribbon.Transform.LocalScale.Y, 3);

        // Closed without the ribbon, the panel leaves it alone: the next MORE GAMES opens it.
        OpenSettings(f);
        Assert.True(f.Tap("ShellCanvas/SettingsMenu/Close"));
        Assert.False(f.Corva.open);
        // If closing had flipped the flag instead of clearing it, the ribbon would now count as
        // open and this MORE GAMES would shut it.
        OpenSettings(f);
        Assert.True(f.Tap("ShellCanvas/SettingsMenu/MoreGames"));
        Assert.True(f.Corva.open);
    }

    [Fact]
    public void An_empty_ribbon_and_its_button_are_not_shown_until_an_app_fills_it()
    {
        using var f = new ShellFixture();
        OpenSettings(f);
        f.Frames(1);
        var ribbon = f.Corva.CP_Ribbon;
        var button = f.Find("ShellCanvas/SettingsMenu/MoreGames");
        Assert.Equal((false, false), (ribbon.ActiveSelf, button.ActiveSelf));
        // Called directly, since the button that would normally do it is hidden while the row is
        // empty.
        f.Corva.MoreGamesButtonSwitch(); // even switched open, nothing shows
        f.Seconds(0.5f);
        Assert.False(ribbon.ActiveSelf);

        FillRibbon(f, 1);
        f.Frames(1);
        Assert.Equal((true, true), (ribbon.ActiveSelf, button.ActiveSelf));

        // A rebuild that empties the row takes them away again.
        var row = CrossPromoPopulate.instance!.panelCrossPromo!;
        f.Scene.Destroy(row.GetChild(0));
        f.Frames(2);
        Assert.Equal((false, false), (ribbon.ActiveSelf, button.ActiveSelf));
    }

    [Fact]
    public void The_open_ribbon_lies_clear_of_every_panels_title()
    {
        using var f = new ShellFixture();
        var ribbon = RectOf(f.Corva.CP_Ribbon);
        Assert.True(Inside(ribbon, Canvas.ReferenceRect));
        var titles = new[]
        {
            "ShellCanvas/SettingsMenu/Title", "ShellCanvas/PauseMenu/Title", "ShellCanvas/RewardedInter/Title", "ShellCanvas/RewardedContinue/Title",
            "Canvas/Shop/Title", "Canvas/LevelCompleteUI/Title", "Canvas/DeathUI/Title",
        };
        // Titles are placed on their panels: read each where it is drawn, in canvas units.
        var covered = titles.Where(t => Overlap(ribbon, f.Find(t).GetComponent<UIRect>()!.Rect)).ToArray();
        // Gathering the covered titles first makes a failure list the path of each one, not just
        // the first.
        Assert.Empty(covered);
    }

    [Theory]
    [InlineData("en", false, false, "ON", "OFF")]
    [InlineData("en", true, true, "OFF", "ON")]
    [InlineData("de", false, false, "AN", "AUS")]
    public void Each_switch_shows_its_state_in_colour_knob_and_word(string language, bool mute, bool haptic, string sound, string haptics)
    {
        // The language is chosen before the scene loads, so the panel is created with it already
        // in force.
        using var f = new ShellFixture(beforeLoad: e => e.Services.Get<Localization>().SetLanguage(language));
        if (mute) AudioManager.instance!.Mute();
        // Vibration is called only when the state differs from the wanted one, so the row's value
        // holds whatever the fixture started with.
        if (AudioManager.instance!.haptic != haptic) AudioManager.instance.Vibration();
        OpenSettings(f);
        f.Frames(20); // the knobs slide over
        foreach (var (name, word) in new[] { ("SoundButton", sound), ("HapticButton", haptics) })
        {
            var button = f.Find("ShellCanvas/SettingsMenu/" + name);
            var look = button.GetComponent<SwitchLook>()!;
            var on = look.IsOn;
            Assert.Equal(word, button.FindChild("State")!.GetComponent<UILabel>()!.Text);
            // The word is held against the row's data, but colour and knob against the switch's
            // own IsOn, so a switch whose colour or knob disagrees with its state fails here.
            Assert.Equal(on ? UiKit.Green : look.OffColour, button.GetComponent<UIImage>()!.Color);
            var knob = button.FindChild("Track")!.FindChild("Knob")!.GetComponent<UIRect>()!.AnchoredPosition.X;
            Assert.True(on ? knob > 0f : knob < 0f, $"{name}: knob at {knob}");
            // Nothing crosses the caption out any more.
            Assert.Null(button.FindChild("Off"));
        }
        // Each row leaves one switch on and the other off: (false, false) is sound on and haptics
        // off, (true, true) the reverse. The two colours must therefore differ.
        Assert.NotEqual(f.Find("ShellCanvas/SettingsMenu/SoundButton").GetComponent<UIImage>()!.Color,
            f.Find("ShellCanvas/SettingsMenu/HapticButton").GetComponent<UIImage>()!.Color);
    }

    [Theory]
    [InlineData("", "", "")]
    [InlineData("https://studio.test/", "", "")]
    [InlineData("", "https://insta.test/studio", "")]
    [InlineData("https://studio.test/", "https://insta.test/studio", "https://fb.test/studio")]
    public void A_link_is_offered_only_with_its_address_and_the_rows_close_up_round_what_is_missing(string server, string insta, string fb)
    {
        using var f = new ShellFixture(shell: new ShellSettings { SPLASH_BUILD = false, StudioServer = server, InstagramPage = insta, FacebookPage = fb });
        // Two apps bring MORE GAMES onto the panel, so the layout is checked with that button
        // among the links.
        FillRibbon(f, 2);
        f.Frames(1);
        OpenSettings(f);
        var menu = f.Corva.SettingsMenu;
        Assert.Equal(server.Length > 0, menu.FindChild("Privacy")!.ActiveSelf);
        Assert.Equal(insta.Length > 0, menu.FindChild("Instagram")!.ActiveSelf);
        Assert.Equal(fb.Length > 0, menu.FindChild("Facebook")!.ActiveSelf);

        // What shows lies on the card, between its title and CLOSE, without touching, and a row
        // of one link is centred rather than left where the pair would have been.
        var card = RectOf(menu);
        var (title, close) = (RectOf(menu.FindChild("Title")!), RectOf(menu.FindChild("Close")!));
        var shown = Enumerable.Range(0, menu.ChildCount).Select(menu.GetChild)
            .Where(c => c.ActiveSelf && c.GetComponent<UIButton>() is not null && c.Name != "Close").ToArray();
        // Y grows upwards here: a button below the title has its YMax under title.Y, and one above
        // CLOSE has its Y over close.YMax.
        Assert.All(shown, b => Assert.True(Inside(RectOf(b), card) && RectOf(b).YMax < title.Y && RectOf(b).Y > close.YMax, b.Name));
        // Each button is paired only with those after it, so no pair is tested twice and none with
        // itself: buttons A, B and C give AB, AC and BC.
        var touching = shown.SelectMany((a, i) => shown.Skip(i + 1).Where(b => Overlap(RectOf(a), RectOf(b))).Select(b => $"{a.Name} and {b.Name}"));
        Assert.Empty(touching);
        // Only the row with Instagram and no Facebook gets here; the middle of the link must match
        // the middle of the card to one decimal.
        if (insta.Length > 0 && fb.Length == 0)
            Assert.Equal(card.X + card.Width / 2f, RectOf(menu.FindChild("Instagram")!).X + RectOf(menu.FindChild("Instagram")!).Width / 2f, 1);
    }

    [Fact]
    public void Every_settings_button_stands_out_from_the_panel_and_its_words_from_the_button()
    {
        using var f = new ShellFixture(shell: new ShellSettings { SPLASH_BUILD = false, StudioServer = "https://studio.test/", InstagramPage = "https://insta.test/", FacebookPage = "https://fb.test/" });
        var menu = f.Corva.SettingsMenu;
        var card = menu.FindChild("Card")!.GetComponent<UIImage>()!.Color;
        // ActiveSelf is not asked, so buttons hidden at the moment, such as MORE GAMES with no
        // apps, are measured too. Each face needs a contrast of at least 2 with the card.
        var faint = Enumerable.Range(0, menu.ChildCount).Select(menu.GetChild)
            .Where(c => c.GetComponent<UIButton>() is not null)
            .Select(c => (c.Name, Face: c.GetComponent<UIImage>()!.Color))
            .Where(b => Contrast(b.Face, card) < 2f)
            .Select(b => $"{b.Name}: {Contrast(b.Face, card):0.00}");
        Assert.Empty(faint);
        // PRIVACY POLICY in particular: its cream words on a button far from the panel's dark.
        var privacy = menu.FindChild("Privacy")!;
        Assert.True(Contrast(privacy.FindChild("Caption")!.GetComponent<UILabel>()!.Color, privacy.GetComponent<UIImage>()!.Color) >= 3f);
    }

    [Fact]
    public void The_settings_panel_shows_the_games_name_and_version_as_version_prints_them_under_close()
    {
        using var f = new ShellFixture();
        OpenSettings(f);
        var menu = f.Corva.SettingsMenu;
        var version = menu.FindChild("Version")!;
        var label = version.GetComponent<UILabel>()!;
        // Compared with the command line's own string, so the panel and the printed version cannot
        // drift apart unnoticed.
        Assert.Equal(CommandLine.VersionLine, label.Text);
        Assert.True(version.ActiveInHierarchy);
        // Small, on the card under CLOSE, and readable on its dark.
        var (box, close, card) = (RectOf(version), RectOf(menu.FindChild("Close")!), RectOf(menu));
        Assert.True(Inside(box, card) && box.YMax <= close.Y, $"{box} under {close} on {card}");
        Assert.True(label.FontSize < menu.FindChild("Close")!.GetComponentInChildren<UILabel>()!.FontSize);
        Assert.True(Contrast(label.Color, menu.FindChild("Card")!.GetComponent<UIImage>()!.Color) >= 3f);
    }

    /// <summary>The contrast ratio of two colours' relative luminance, 1 (none) to 21.</summary>
    private static float Contrast(Colour a, Colour b)
    {
        // Turns an sRGB byte into linear light. Dark values take the straight piece of the curve:
        // 10 / 255 is 0.0392, under the limit, and gives about 0.003; 11 already takes the power.
        static float Channel(byte c)
        {
            var v = c / 255f;
            return v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        }
        // The weights add up to 1, so white has luminance 1 and black 0. Alpha is not considered.
        static float Luminance(Colour c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        // Taking the larger luminance on top makes the order of the arguments irrelevant. White on
        // black gives 1.05 / 0.05 = 21, equal colours give 1, and the 0.05 keeps black from
        // dividing by zero.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
