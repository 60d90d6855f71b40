using System.Numerics;
using Featherdrop.Game.Tests.Framework;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Ads;

/// <summary>The ad network's banner and full-screen ads over the game scene, used headless as the window's player uses them.</summary>
public sealed class AdsOverTheGameTests
{
    /// <summary>Counts the frames in which the game saw Pause or Poo pressed or held.</summary>
    private sealed class ControlSpy : Component, IFrameUpdate
    {
        private static readonly string[] Watched = [GameActions.Pause, GameActions.Poo];

        public int Seen;

        public void OnFrame()
        {
            var input = Engine.Input;
            foreach (var action in Watched)
                if (input.WasPressed(action) || input.IsHeld(action)) Seen++;
        }
    }

    private static AdCanvas Ads(ShellFixture f) => f.Scene.GetSystem<AdCanvas>();

    /// <summary>Presses and releases the engine's pointer, a frame each, where a canvas point lies in the window.</summary>
    private static void Click(ShellFixture f, Vector2 canvasPoint)
    {
        var at = f.Game.Engine.Viewport.Content.Min + Ads(f).Canvas!.CanvasToScreen(canvasPoint);
        f.Game.Engine.Input.SetPointer(at, true);
        f.Frames(1);
        f.Game.Engine.Input.SetPointer(at, false);
        f.Frames(1);
    }

    private static void ShowInterstitial(ShellFixture f)
    {
        f.Until(() => f.Admob.InterstitialIsLoaded(), 30f, "the interstitial to load");
        f.Admob.ShowInterstitial();
        f.Frames(1);
        Assert.True(f.Game.Engine.Overlay.IsHolding);
    }

    [Fact]
    public void The_banner_strip_lies_below_the_poo_and_fly_buttons_and_the_close_control_of_an_interstitial_hands_the_game_back()
    {
        using var f = new ShellFixture(new AdNetworkOptions { LoadLatencySeconds = 0.5 });
        f.Until(() => f.Network.BannerOnScreen is not null, 30f, "the banner");

        var strip = Ads(f).BannerButton!.Rect!.Rect;
        Assert.Equal(0f, strip.Y);
        foreach (var name in new[] { "PooButton", "Hint" })
        {
            var rect = f.Manager.JumpButton.FindChild(name)!.GetComponent<UIRect>()!.Rect;
            Assert.True(rect.Y >= strip.YMax, $"{name} reaches down to {rect.Y}, the banner up to {strip.YMax}");
        }

        ShowInterstitial(f);
        Click(f, Ads(f).CloseButton!.Rect!.VisualRect.Center);
        f.Frames(2);

        Assert.Null(f.Network.Presentation);
        Assert.False(f.Game.Engine.Overlay.IsHolding);
        Assert.Equal(1, f.Network.ShownCount);
    }

    public static TheoryData<string, Func<ActionControls, bool>> CloseControls => new()
    {
        { "Escape", row => row.Keys.Contains(InputKey.Escape) },
        { "gamepad B", row => row.Buttons.Contains(PadButton.FaceRight) },
    };

    [Theory]
    [MemberData(nameof(CloseControls))]
    public void The_controls_tables_close_key_closes_an_interstitial_without_the_game_pausing_or_dropping_poo(string control, Func<ActionControls, bool> boundTo)
    {
        using var f = new ShellFixture(new AdNetworkOptions { LoadLatencySeconds = 0.5 });
        f.Seconds(3f);
        ShowInterstitial(f);
        var spy = f.Scene.CreateObject("spy").AddComponent<ControlSpy>();
        // The window holds every action whose row names the control, as it reads the table.
        var actions = GameActions.Controls.Where(boundTo).Select(r => r.Action).ToList();
        Assert.Contains(GameActions.CloseAd, actions);
        var input = f.Game.Engine.Input;

        foreach (var a in actions) input.SetAction(a, true);
        f.Frames(3);
        Assert.NotNull(f.Network.Presentation); // down is not yet a close
        foreach (var a in actions) input.SetAction(a, false);
        f.Frames(3);

        Assert.Null(f.Network.Presentation);
        Assert.False(f.Game.Engine.Overlay.IsHolding);
        Assert.False(f.Corva.IsPaused, control);
        Assert.Equal(0, spy.Seen);
    }
}
