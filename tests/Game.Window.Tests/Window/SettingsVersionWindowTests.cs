/*
 * Checks that the settings panel's version line reaches the screen by counting bright pixels
 * inside the label's box twice: with its text, then with the text cleared. The panel must be open
 * and settled before the box is read, as both counts use that one rectangle.
 */
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Window;

/// <summary>The settings panel's version line as the window draws it.</summary>
public sealed class SettingsVersionWindowTests
{
    [WindowFact]
    public void The_version_under_close_is_drawn_in_the_window_and_its_box_is_empty_without_it()
    {
        using var host = WindowHost.Open(new Log(), new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Audio = false, TellsFocus = false, Quality = new RenderQuality { TargetFps = 0 } });
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog());
        game.Load(1);
        host.Engine = game.Engine;
        var menu = Corvalen.Framework.CorvaManager.Instance!.SettingsMenu;
        menu.SetActive(true);
        for (var i = 0; i < 30; i++) host.RunFrame(1f / 60f); // the panel's opening tween has settled
        var label = menu.FindChild("Version")!.GetComponent<UILabel>()!;
        var box = label.Owner.GetComponent<UIRect>()!.Rect;

        int Lit()
        {
            // Runs a new frame on each call, so a text changed just before is what gets counted.
            var shot = host.RunFrameAndCapture(1f / 60f);
            // The UI's Y grows upwards and the picture's rows downwards, so YMax gives the top row
            // and Y the bottom one.
            var (a, b) = (WindowPixels.Of(host.ContentArea, new(box.X, box.YMax)), WindowPixels.Of(host.ContentArea, new(box.XMax, box.Y)));
            var lit = 0;
            for (var y = (int)a.Y; y < (int)b.Y; y++)
            for (var x = (int)a.X; x < (int)b.X; x++)
            {
                var p = shot[x, y];
                // (120, 120, 120) sums to 360 and counts; (90, 90, 90) sums to 270 and doesn't.
                if (p.R + p.G + p.B > 3 * 100) lit++; // the grey words on the dark card
            }
            return lit;
        }

        var shown = Lit();
        label.Text = "";
        var blank = Lit();
        Assert.True(shown > 50 && blank == 0, $"lit pixels with the version: {shown}, without: {blank}");
    }
}
