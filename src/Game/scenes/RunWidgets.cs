using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The run's two small widgets as the scene binds them: a status bar round the POO button that
/// fills with the bird's poo charges, and the swipe reader, whose sideways swipes on the hat
/// shop's card row turn it a page.
/// </summary>
internal static class RunWidgets
{
    public static (StatusBar Bar, SwipeControl Swipe) Build(Scene scene, GameUi ui, ShopUi shop, PlayerControl player, GameManager gm)
    {
        var bar = BuildPooBar(ui);
        ui.JumpButton.AddComponent(new PooMeter { Player = player, Manager = gm, Bar = bar });

        var swipe = scene.CreateObject("SwipeControl").AddComponent<SwipeControl>();
        var scroll = shop.HatShop.FindChild("Scroll")!.GetComponent<UIScrollView>()!;
        shop.HatShop.AddComponent(new CardRowSwipe { Scroll = scroll });
        return (bar, swipe);
    }

    private static StatusBar BuildPooBar(GameUi ui)
    {
        // A ring round the POO button fills with the charges; the button's own icon pulses at each
        // change. The badge on the button already tells the count and the top bar the level, so
        // the bar's own two labels stay out of sight.
        var ring = ui.PooRing;
        var track = Fill(ring, "Track");
        track.AddComponent(new UIImage { Color = Shade, CornerRadius = 200f, BlocksPointer = false });
        var fill = Fill(ring, "Fill");
        fill.AddComponent(new UIImage
        {
            Color = Gold, CornerRadius = 200f, FillMethod = FillMethod.Radial360, FillOrigin = 2, FillAmount = 0f, BlocksPointer = false,
        });
        var labels = Fill(ring, "Labels");
        labels.SetActive(false);
        var value = Label(labels, "Value", "0/0", Centre, Vector2.Zero, new Vector2(200f, 48f), 34f, Cream, outline: true);
        var level = Label(labels, "Level", "", Top, Vector2.Zero, new Vector2(240f, 44f), 30f, Cream, outline: true);
        var icon = ui.PooButton.Owner.FindChild("Icon")!;
        return ring.AddComponent(new StatusBar { barProgress = fill, icon = icon, text = value, LevelText = level });
    }
}
