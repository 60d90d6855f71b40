/*
 * Drives the shell of the running game the way a player or the device would, and reads back what
 * changed. Each test builds its own ShellFixture, which loads the scene and steps one frame, and
 * disposes it at the end. A test acts by calling a manager, pressing an input action, tapping a
 * button by its object path or changing what the device reports. Key presses need a stepped frame
 * before their effect is read, whereas taps, direct calls and focus changes are checked at once.
 * Time moves only when the test steps it, so animations and clocks can be checked exactly.
 */
using Corvalen.Framework;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>Pause, the settings panel's switches, the ribbon, reachability and the shell's single instance.</summary>
public sealed class ShellControlsTests
{
    [Fact]
    public void Pausing_twice_brings_time_back_and_the_back_key_or_a_lost_focus_pauses_with_the_menu()
    {
        using var f = new ShellFixture();
        var clock = f.Game.Engine.Clock;
        var menu = f.Find("ShellCanvas/PauseMenu");
        // PauseGame is a toggle: the first call stops the clock and the second starts it again.
        f.Corva.PauseGame();
        Assert.Equal(0f, clock.TimeScale);
        f.Corva.PauseGame();
        Assert.Equal(1f, clock.TimeScale);

        InputState.Of(f.Game.Engine).Press(GameActions.Pause);
        f.Frames(1);
        Assert.True(f.Corva.IsPaused);
        Assert.True(menu.ActiveSelf);
        // With the time scale at 0, a whole stepped second must add nothing to game time, so the
        // two readings are compared without a tolerance.
        var time = clock.GameSeconds;
        f.Seconds(1f);
        Assert.Equal(time, clock.GameSeconds);
        Assert.True(f.Tap("ShellCanvas/PauseMenu/Resume"));
        Assert.False(f.Corva.IsPaused);
        Assert.False(menu.ActiveSelf);

        var focus = f.Game.Service<AppFocus>();
        focus.Set(false);
        Assert.True(f.Corva.IsPaused);
        Assert.True(menu.ActiveSelf);
        focus.Set(true); // coming back leaves the menu for the player to close
        // The second loss of focus arrives while the game is still paused. As PauseGame toggles, a
        // focus handler that called it blindly would resume the game here.
        focus.Set(false);
        Assert.True(f.Corva.IsPaused);
    }

    [Fact]
    public void While_paused_the_continue_key_answers_only_the_menu_over_the_level_complete_panel()
    {
        using var f = new ShellFixture();
        var input = InputState.Of(f.Game.Engine);
        f.Manager.LevelCompleteUI.SetActive(true);
        // The tap count of the panel's button tells whether a key press got through to it.
        var next = f.Manager.LevelCompleteUI.FindChild("NextButton")!.GetComponent<UIButton>()!;
        f.Frames(1);
        input.Press(GameActions.Pause);
        f.Frames(1);
        f.Frames(1);
        Assert.True(f.Corva.IsPaused);

        input.Press(GameActions.Continue);
        f.Frames(1);
        f.Frames(1);
        Assert.False(f.Corva.IsPaused);
        // One press must do one thing: it closes the menu, and the panel beneath has not counted a
        // tap even after a further frame.
        Assert.Equal(0, next.TapCount);

        input.Press(GameActions.Continue); // the menu gone, the panel's own button answers
        f.Frames(1);
        Assert.Equal(1, next.TapCount);
    }

    [Fact]
    public void A_scene_loaded_while_paused_starts_with_time_running()
    {
        using var f = new ShellFixture();
        // The clock belongs to the engine, which stays the same across the load, so a time scale
        // of 0 would carry over into the new scene if nothing reset it.
        f.Corva.PauseGame();
        f.Game.Load(1);
        f.Frames(1);
        Assert.False(CorvaManager.Instance!.IsPaused);
        Assert.Equal(1f, f.Game.Engine.Clock.TimeScale);
        // A running time scale alone is not enough; game time has to move on as well.
        var time = f.Game.Engine.Clock.GameSeconds;
        f.Seconds(1f);
        Assert.True(f.Game.Engine.Clock.GameSeconds > time);
    }

    /// <summary>
    /// The sound column is the opposite of mute, while the haptic column equals its switch. The
    /// first row leaves both switches untouched, the second flips both before the panel opens.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, false, true)]
    public void The_settings_buttons_show_sound_on_unless_muted_and_haptics_as_they_are(bool mute, bool haptic, bool soundOn, bool hapticOn)
    {
        using var f = new ShellFixture();
        // The switches are flipped while the panel is still closed, so the buttons have to pick up
        // the current state when it opens.
        if (mute) AudioManager.instance!.Mute();
        if (haptic) AudioManager.instance!.Vibration();
        Assert.True(f.Tap("ShellCanvas/SettingsButton"));
        Assert.True(f.Corva.SettingsMenu.ActiveSelf);
        Assert.Equal(soundOn, f.Corva.soundBT.GetComponent<Animator>()!.GetBool("on"));
        Assert.Equal(hapticOn, f.Corva.hapticBT.GetComponent<Animator>()!.GetBool("on"));

        // The panel's own buttons flip the switch and show it.
        Assert.True(f.Tap("ShellCanvas/SettingsMenu/SoundButton"));
        // In the first row mute goes from false to true and the button's "on" from true to false;
        // the second row runs the other way.
        Assert.Equal(!mute, AudioManager.instance!.mute);
        Assert.Equal(!soundOn, f.Corva.soundBT.GetComponent<Animator>()!.GetBool("on"));
        Assert.True(f.Tap("ShellCanvas/SettingsMenu/HapticButton"));
        Assert.Equal(!hapticOn, f.Corva.hapticBT.GetComponent<Animator>()!.GetBool("on"));
    }

    [Fact]
    public void The_more_games_button_opens_the_ribbon_and_closes_it_again()
    {
        using var f = new ShellFixture();
        var ribbon = f.Corva.CP_Ribbon;
        f.Corva.MoreGamesButtonSwitch();
        Assert.True(f.Corva.open);
        // The open flag turns at once, but the ribbon's height is animated and gets half a second
        // to reach its end value.
        f.Seconds(0.5f);
        Assert.Equal(1f, ribbon.Transform.LocalScale.Y, 3);
        f.Corva.MoreGamesButtonSwitch();
        Assert.False(f.Corva.open);
        f.Seconds(0.5f);
        Assert.Equal(0f, ribbon.Transform.LocalScale.Y, 3);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void Checking_the_internet_tells_the_player_only_when_asked_and_only_when_there_is_none(NetworkReachability reach, bool online)
    {
        using var f = new ShellFixture();
        // The fixture's reachability asks for this property through a delegate, so a change made
        // after the scene has loaded still counts.
        f.Reach = reach;
        Assert.Equal(online, f.Corva.CheckInternet(false));
        // Each message on screen is a child of the pop-up's owner, so the child count shows that
        // the silent check said nothing, even when offline.
        Assert.Equal(0, PopMessage.Instance!.Owner.ChildCount);
        Assert.Equal(online, f.Corva.CheckInternet(true));
        Assert.Equal(online ? 0 : 1, PopMessage.Instance.Owner.ChildCount);
        if (!online)
            Assert.Equal(CorvaManager.NoInternetMessage, PopMessage.Instance.Owner.GetChild(0).GetComponentInChildren<UILabel>()!.Text);
    }

    [Theory]
    [InlineData("", "", "")]
    [InlineData("https://studio.test/", "https://insta.test/studio", "https://fb.test/studio")]
    public void The_links_open_the_studio_pages_and_an_empty_address_is_a_link_turned_off(string server, string insta, string fb)
    {
        // The opener records the last argument of each start request and reports success, so no
        // browser is launched. It is registered before the scene loads, so it is in place for
        // whatever looks it up from then on.
        var opened = new List<string>();
        using var f = new ShellFixture(
            shell: new ShellSettings { SPLASH_BUILD = false, StudioServer = server, InstagramPage = insta, FacebookPage = fb },
            beforeLoad: e => e.Services.Add(new BrowserOpener(e.Log, start => { opened.Add(start.ArgumentList[^1]); return true; })));
        f.Corva.InstaLike();
        f.Corva.FBLike();
        f.Corva.PrivacyPolicy();
        if (server.Length == 0) Assert.Empty(opened);
        else Assert.Equal([insta, fb, "https://studio.test/site/privacy.html"], opened);
        Assert.Equal(0, f.Memory.Count(LogLevel.Warning) - f.Lines(LogLevel.Warning, Track.Reminder)); // no counter address is configured
        // Leaving only raises a request on the lifetime service, which is why the test can go on
        // and read it.
        f.Corva.ExitApp();
        Assert.True(f.Game.Service<AppLifetime>().IsQuitRequested);
    }

    [Fact]
    public void The_restart_shows_the_settings_button_and_the_hat_shop_it_opens_hides_it_again()
    {
        using var f = new ShellFixture();
        var button = f.Corva.SettingsButton;
        f.Manager.RestartGame();
        // The restart has already opened the hat shop by now, so the button is hidden until the
        // shop's Close button is tapped.
        Assert.False(button.ActiveSelf);
        Assert.True(f.Tap("Canvas/ShopSkin/Close")); // leaving the hat shop brings it back
        Assert.True(button.ActiveSelf);
        f.Manager.OpenShop();
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void A_second_app_shell_destroys_itself_but_shows_its_own_loading_canvas_first()
    {
        using var f = new ShellFixture();
        var first = f.Corva;
        var canvas = f.Scene.CreateObject("Other loading canvas");
        // The canvas starts hidden, so finding it active later means the second shell showed it.
        canvas.SetActive(false);
        // The canvas is set in the initializer, before the component is added, because the second
        // shell shows it and destroys itself within AddComponent: no frame is stepped before the
        // checks.
        var second = f.Scene.CreateObject("Second shell").AddComponent(new CorvaManager { LoadingCanvas = canvas });
        Assert.Same(first, CorvaManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.True(canvas.ActiveSelf);
    }
}
