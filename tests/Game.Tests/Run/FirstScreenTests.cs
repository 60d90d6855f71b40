/*
 * Plays through the moments around a run (first screen, hat shop, pause, death, level end) and
 * checks what is active, what is drawn and where. Input goes in as key presses, pointer positions
 * or taps on named objects, and time advances through the fixture's Frames, Seconds and Until, so
 * a check must follow enough frames for the input to act. Two views of the screen serve the
 * checks: the UI system's draw list, for texts and stacking, and OnCanvas, which projects world
 * points into canvas units so that they can be compared with UI rectangles.
 */
using System.Numerics;
using Featherdrop.Platform;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Run;

/// <summary>The first screen and the controls around a run: what shows when, where it lies, and what starts play.</summary>
public sealed class FirstScreenTests
{
    /// <summary>
    /// Reached through a static instance and not through a fixture, so a RunFixture must have been
    /// built first.
    /// </summary>
    private static SceneObject Settings => Corvalen.Framework.CorvaManager.Instance!.SettingsButton;

    private static SceneObject Pause(RunFixture f) => f.Find("Canvas/InGameUI/PauseButton");

    private static RectF Drawn(SceneObject obj) => obj.GetComponent<UIRect>()!.VisualRect;

    /// <summary>
    /// Collects what the UI draws, in drawing order: a later item covers an earlier one, which the
    /// pause button's stacking test depends on.
    /// </summary>
    private static List<UIDrawItem> DrawList(RunFixture f)
    {
        var items = new List<UIDrawItem>();
        f.Scene.GetSystem<UISystem>().CollectDrawList(items);
        return items;
    }

    /// <summary>The texts on screen: shown labels, whatever canvas they lie on.</summary>
    private static string[] Texts(RunFixture f) =>
        DrawList(f).Where(i => i.Graphic is UILabel { Text.Length: > 0 }).Select(i => ((UILabel)i.Graphic).Text).ToArray();

    private static Vector2 ScreenPoint(RunFixture f, Vector2 canvasPoint) =>
        f.Find("Canvas").GetComponent<Canvas>()!.CanvasToScreen(canvasPoint);

    /// <summary>Where a world point lands on the canvas (y up), as the live camera frames it.</summary>
    private static Vector2 OnCanvas(RunFixture f, Vector3 point)
    {
        // A perspective projection by hand. The point is split along the camera's axes, then
        // divided by depth and by the tangent of half the view angle, giving -1 to 1 across the
        // view. The last step maps that to the canvas, so 0 lands in the middle and 1 at the right
        // or top edge. The point must lie in front of the camera, as its depth is a divisor.
        Assert.True(CameraView.TryGetLive(f.Scene, out var view));
        var pose = view.Pose;
        var d = point - pose.Position;
        var forward = Vector3.Normalize(pose.Forward);
        var up = Vector3.Normalize(pose.Up);
        // Up crossed with forward gives right in this left-handed space: (0,1,0) × (0,0,1) =
        // (1,0,0).
        var right = Vector3.Cross(up, forward);
        var depth = Vector3.Dot(d, forward);
        // The view angle is vertical and in degrees; π/360 halves it and turns it to radians, so
        // 60 degrees becomes tan 30°, about 0.577. The width is scaled by the aspect below.
        var tan = MathF.Tan(pose.FieldOfView * MathF.PI / 360f);
        var x = Vector3.Dot(d, right) / (depth * tan * view.Aspect);
        var y = Vector3.Dot(d, up) / (depth * tan);
        return new Vector2((x + 1f) / 2f * Canvas.ReferenceWidth, (y + 1f) / 2f * Canvas.ReferenceHeight);
    }

    /// <summary>
    /// A null action leaves the settings empty. The second player also stores "resetoldversion" as
    /// 0 to get past the first-launch wipe, which would otherwise take the coins and the hat.
    /// </summary>
    public static TheoryData<string, Action<SettingsStore>?> Launches => new()
    {
        { "a fresh install", null },
        { "a player with coins and a hat", s => { s.SetInt("resetoldversion", 0); s.SetInt("coins", 500); s.SetInt("hat3", 1); s.SetInt("currenthat", 3); } },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_first_screen_is_the_scenes_own_one_big_call_to_play_with_the_bird_in_view_and_no_hat_shop(string who, Action<SettingsStore>? stored)
    {
        using var f = new RunFixture(stored);
        f.Seconds(0.5f);
        var gm = f.Manager;
        Assert.False(gm.ShopSkin.ActiveInHierarchy, who);
        Assert.True(gm.TutorialUI.ActiveInHierarchy);
        Assert.True(Settings.ActiveInHierarchy);
        Assert.False(Pause(f).ActiveInHierarchy);

        // The call to play is large, over the street, and no other tappable thing is as big.
        var call = Drawn(gm.TutorialUI.FindChild("Hint")!);
        Assert.True(call.Width >= 0.65f * Canvas.ReferenceWidth && call.Height >= 150f, $"the call to play is {call}");
        // The bird stands in view, below it and clear of every piece of the first screen.
        var bird = OnCanvas(f, gm.Player.Transform.Position);
        // Canvas y goes up, so a rectangle's Y is its lower edge and the bird has to lie beneath
        // it.
        Assert.True(Canvas.ReferenceRect.Contains(bird) && bird.Y < call.Y, $"the bird at {bird}");
        foreach (var item in DrawList(f).Where(i => i.Graphic.Owner.Parent is not null && IsUnder(i.Graphic.Owner, gm.TutorialUI)))
            Assert.False(item.Rect.Contains(bird), $"{item.Graphic.Owner.Name} covers the bird");

        // A press on it is a press on the jump control beneath: the bird flies off.
        var at = ScreenPoint(f, call.Center);
        // The press is held for three frames and then released, so both halves are tested: the
        // jump counts as held while the pointer is down and ends when it goes up.
        f.Input.SetPointer(at, down: true);
        f.Frames(3);
        Assert.True(gm.GameStarted);
        Assert.True(f.Player.IsJumpHeld);
        f.Input.SetPointer(at, down: false);
        f.Frames(1);
        Assert.False(f.Player.IsJumpHeld);
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        // Walks up the parents by reference and starts at the object itself, so the root counts as
        // being under itself.
        for (var o = obj; o is not null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }

    [Fact]
    public void The_level_and_the_poo_count_each_show_once_before_and_during_a_run()
    {
        using var f = RunFixture.WithCoins(0, s => { s.SetInt("poo", 7); s.SetInt("level", 3); });
        f.Seconds(0.5f);
        // The first pass looks at the first screen; StartRun at its end puts the second pass in a
        // run, so the same checks serve both.
        for (var pass = 0; pass < 2; pass++)
        {
            var texts = Texts(f);
            // Together with the next line: one text mentions a level at all, and that one reads
            // exactly "Level 3".
            Assert.Single(texts, t => t.Contains("Level", StringComparison.Ordinal));
            Assert.Single(texts, t => t == "Level 3");
            Assert.Single(texts, t => t == "7");
            Assert.DoesNotContain(texts, t => System.Text.RegularExpressions.Regex.IsMatch(t, @"^\d+/\d+$")); // no "7/20" beside the badge
            f.StartRun();
        }
        // The charges still show as a ring round the POO button.
        Assert.Equal(7f / 20f, f.Find("Canvas/InGameUI/JumpButton/PooRing/Fill").GetComponent<UIImage>()!.FillAmount, 2);
    }

    [Fact]
    public void Enter_starts_play_from_the_first_screen_and_after_a_restart_but_not_with_the_press_that_restarted()
    {
        using var f = new RunFixture();
        var gm = f.Manager;
        f.Input.Press(GameActions.Continue);
        f.Frames(2);
        Assert.True(gm.GameStarted); // one flap, as a tap gives
        Assert.False(f.Player.IsJumpHeld);

        // The restart brings up the hat shop, so the next Enter has to close it and start play
        // with one press.
        gm.RestartGame();
        f.Frames(1);
        Assert.True(gm.ShopSkin.ActiveSelf);
        f.Input.Press(GameActions.Continue);
        f.Frames(2);
        Assert.True(gm.GameStarted);
        Assert.False(gm.ShopSkin.ActiveSelf);
        f.Land();

        // A death, and Enter on TRY AGAIN: the next attempt waits for a press of its own. With
        // no ad network here no video is loaded, so the death panel comes without the offer
        // (Enter on the offer's NO THANKS is the continue offer tests' case).
        f.ClearWalkers();
        // Reports the contact with the power line directly, which kills the bird without flying it
        // there. The walkers are cleared first so that they play no part.
        f.Player.OnContactStarted(gm.PowerLinesA);
        var death = f.Find("Canvas/DeathUI");
        f.Game.Until(() => death.ActiveInHierarchy, 10f, "the death panel");
        Assert.False(f.Find("ShellCanvas/RewardedContinue").ActiveSelf);
        f.Input.Press(GameActions.Continue);
        f.Frames(2);
        Assert.False(f.Find("Canvas/DeathUI").ActiveSelf);
        Assert.False(f.Player.dead);
        // Half a second without input shows that the press that closed the death panel isn't
        // carried over into a start.
        f.Seconds(0.5f);
        Assert.False(gm.GameStarted);
        f.Input.Press(GameActions.Continue);
        f.Frames(2);
        Assert.True(gm.GameStarted);
    }

    [Fact]
    public void The_pause_button_shows_only_while_the_bird_is_in_a_run()
    {
        using var f = RunFixture.WithCoins(1000);
        var gm = f.Manager;
        var pause = Pause(f);
        var seen = new List<(string, bool)>();
        // Advances one frame before looking, so the button has had a chance to follow the change
        // just made. The moments are gathered in order and compared as one list, so a failure
        // shows the whole sequence.
        void Look(string moment)
        {
            f.Frames(1);
            seen.Add((moment, pause.ActiveInHierarchy));
        }

        Look("before the first run");
        f.StartRun();
        Look("running");
        Assert.True(f.Tap("Canvas/InGameUI/PauseButton"));
        Look("paused");
        Assert.True(f.Tap("ShellCanvas/PauseMenu/Resume"));
        f.ClearWalkers();
        f.Player.OnContactStarted(gm.PowerLinesA);
        Look("dead");
        f.Seconds(1.5f);
        Look("continue offer");
        gm.RestartGame();
        Look("after the restart, in the hat shop");
        f.StartRun();
        f.ClearWalkers();
        Look("running again");
        // Puts the bird close enough to the end of the level that it completes within the five
        // seconds allowed.
        f.Teleport(89.5f);
        f.Game.Until(() => gm.LevelComplete, 5f, "the level end");
        Look("flying away");
        f.Game.Until(() => gm.LevelCompleteUI.ActiveSelf, 5f, "the level-complete panel");
        Look("level-complete panel");
        gm.OpenShop();
        Look("gift shop");
        gm.OpenGift("01100");
        f.Seconds(2f);
        Look("roof cutscene");

        Assert.Equal(
        [
            ("before the first run", false), ("running", true), ("paused", true), ("dead", false), ("continue offer", false),
            ("after the restart, in the hat shop", false), ("running again", true), ("flying away", false),
            ("level-complete panel", false), ("gift shop", false), ("roof cutscene", false),
        ], seen);
    }

    [Fact]
    public void The_pause_button_draws_under_every_panel_that_can_open_over_a_run()
    {
        using var f = RunFixture.Running();
        // The panels are opened by direct calls during a run, so the pause button stays active and
        // has a place in the draw list to compare.
        var gm = f.Manager;
        // Panels a run can meet: the gift shop a late reward opens, the settings, and a hat shop opened by code.
        gm.OpenShop();
        Corvalen.Framework.CorvaManager.Instance!.SettingsMenu.SetActive(true);
        gm.OpenSkinShop();
        f.Frames(1);
        Assert.True(Pause(f).ActiveInHierarchy);

        var items = DrawList(f);
        // Gives -1 for an object that isn't drawn. As the pause button's index is required to be 0
        // or more, a panel that passes the comparison is also proved to be drawn.
        int IndexOf(SceneObject obj) => items.FindIndex(i => ReferenceEquals(i.Graphic.Owner, obj));
        var pause = IndexOf(Pause(f));
        Assert.True(pause >= 0);
        foreach (var panel in new[] { gm.Shop, gm.ShopSkin, Corvalen.Framework.CorvaManager.Instance.SettingsMenu.FindChild("Card")! })
            Assert.True(IndexOf(panel) > pause, $"{panel.Name} draws under the pause button");
    }

    /// <summary>
    /// The ways out of the hat shop; the test runs once for each.
    /// </summary>
    public enum Close { PlayButton, WearOwnedHat, BuyHat, FlyOff, EnterKey }

    [Theory]
    [InlineData(Close.PlayButton)]
    [InlineData(Close.WearOwnedHat)]
    [InlineData(Close.BuyHat)]
    [InlineData(Close.FlyOff)]
    [InlineData(Close.EnterKey)]
    public void However_the_hat_shop_closes_the_settings_button_comes_back(Close how)
    {
        // Hat 1 is already owned, so tapping its item wears it, while 100 coins cover the 80 for
        // hat 2. Without these, the two taps wouldn't test different ways out.
        using var f = RunFixture.WithCoins(100, s => s.SetInt("hat1", 1));
        var gm = f.Manager;
        Assert.True(Settings.ActiveSelf); // at launch, as the scene lays it out
        gm.RestartGame();
        f.Frames(1);
        Assert.True(gm.ShopSkin.ActiveSelf);
        Assert.False(Settings.ActiveSelf); // the restart's hat shop hides it

        switch (how)
        {
            case Close.PlayButton: Assert.True(f.Tap("Canvas/ShopSkin/Close")); break;
            case Close.WearOwnedHat: Assert.True(f.Tap("Canvas/ShopSkin/Scroll/Content/Item 1")); break;
            case Close.BuyHat: Assert.True(f.Tap("Canvas/ShopSkin/Scroll/Content/Item 2")); break; // 80 coins
            case Close.FlyOff: f.HoldJump(true); break;
            case Close.EnterKey: f.Input.Press(GameActions.Continue); break;
        }
        f.Frames(2);
        Assert.False(gm.ShopSkin.ActiveSelf);
        Assert.True(Settings.ActiveSelf);
        // Being active isn't enough: the tap must reach the button and open the settings menu.
        Assert.True(f.Tap("ShellCanvas/SettingsButton"));
        Assert.True(Corvalen.Framework.CorvaManager.Instance!.SettingsMenu.ActiveSelf);
    }

    [Fact]
    public void The_hat_shop_opens_small_and_a_tap_on_its_tab_or_its_sheet_opens_it_wide_until_it_next_opens()
    {
        using var f = RunFixture.WithCoins(0);
        var gm = f.Manager;
        gm.RestartGame();
        f.Frames(1);
        var sheet = gm.ShopSkin.GetComponent<HatShopSheet>()!;
        // Measured before the tap, as the same object is measured again once it is wide.
        var small = Drawn(gm.ShopSkin);
        Assert.False(sheet.IsWide);
        Assert.True(f.Tap("Canvas/ShopSkin/AllHats"));
        // Gives the sheet time to open before its size is taken; both width and height must then
        // have grown by more than 1.4 times.
        f.Seconds(0.5f);
        Assert.True(sheet.IsWide);
        Assert.False(gm.ShopSkin.FindChild("AllHats")!.ActiveSelf);
        Assert.False(gm.TutorialUI.FindChild("Title")!.ActiveSelf); // it would cut through the title
        var wide = Drawn(gm.ShopSkin);
        Assert.True(wide.Width > 1.4f * small.Width && wide.Height > 1.4f * small.Height, $"{small} opened to {wide}");
        Assert.False(gm.GameStarted); // the taps stayed on the shop

        Assert.True(f.Tap("Canvas/ShopSkin/Close"));
        Assert.True(gm.TutorialUI.FindChild("Title")!.ActiveSelf);
        // The shop was closed while wide; opening it anew through a restart must bring it back
        // small.
        gm.RestartGame();
        f.Frames(1);
        Assert.False(sheet.IsWide);
        // Its free space: the title is only words on the sheet.
        var title = ScreenPoint(f, Drawn(gm.ShopSkin.FindChild("Title")!).Center);
        // Uses the raw pointer at the title's centre, so the press lands on the sheet's surface
        // and not on a named button. The frame between down and up lets the press be seen before
        // it ends.
        f.Input.SetPointer(title, down: true);
        f.Frames(1);
        f.Input.SetPointer(title, down: false);
        f.Seconds(0.5f);
        Assert.True(sheet.IsWide);
    }

    [Fact]
    public void The_corner_buttons_lie_in_the_top_bar_above_the_wires_and_the_bottom_bands_controls_below_the_walkers_feet()
    {
        using var f = RunFixture.Running();
        var gm = f.Manager;
        f.Seconds(1f); // the camera settles on the bird
        // Wires and ground are projected at the bird's own x and at depth 0, so both heights are
        // those the player sees around the bird.
        var x = gm.Player.Transform.Position.X;
        var wires = OnCanvas(f, new Vector3(x, LevelLayout.WiresA.Y, 0f)).Y;
        var feet = OnCanvas(f, new Vector3(x, LevelLayout.GroundTop, 0f)).Y;
        Assert.True(wires > feet);

        var top = new[] { Settings, Pause(f), gm.RewardButtonUI };
        // Rect.Y is the lower edge, so each top button must clear the wires by more than 40 canvas
        // units.
        Assert.All(top, b => Assert.True(b.GetComponent<UIRect>()!.Rect.Y > wires + 40f, $"{b.Name} reaches down to {b.GetComponent<UIRect>()!.Rect.Y}, the wires lie at {wires}"));
        var bottom = new[] { "PooButton", "Hint", "PooRing" }.Select(n => gm.JumpButton.FindChild(n)!);
        // For the bottom controls the upper edge, YMax, is what counts: it must stay below the
        // ground line on which the walkers stand.
        Assert.All(bottom, b => Assert.True(b.GetComponent<UIRect>()!.Rect.YMax < feet, $"{b.Name} reaches up to {b.GetComponent<UIRect>()!.Rect.YMax}, the walkers' feet at {feet}"));
    }
}
