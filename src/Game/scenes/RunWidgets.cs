using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The run's two small widgets as the scene binds them: a status bar over the POO button that
/// fills with the bird's poo charges, and the swipe reader, whose sideways swipes on the hat
/// shop's card row turn it a page.
/// </summary>
internal static class RunWidgets
{
    public static (StatusBar Bar, SwipeControl Swipe) Build(Scene scene, GameUi ui, ShopUi shop, PlayerControl player, GameManager gm)
    {
        var bar = BuildPooBar(ui.JumpButton);
        ui.JumpButton.AddComponent(new PooMeter { Player = player, Manager = gm, Bar = bar });

        var swipe = scene.CreateObject("SwipeControl").AddComponent<SwipeControl>();
        var scroll = shop.HatShop.FindChild("Scroll")!.GetComponent<UIScrollView>()!;
        shop.HatShop.AddComponent(new CardRowSwipe { Scroll = scroll });
        return (bar, swipe);
    }

    private static StatusBar BuildPooBar(SceneObject holder)
    {
        // Just above the POO button, as wide as it.
        var meter = Group(holder, "PooBar", BottomLeft, new Vector2(50f, BannerStrip + 280f), new Vector2(240f, 96f));
        var track = Panel(meter, "Track", Bottom, Vector2.Zero, new Vector2(240f, 48f), Shade, corner: 24f);
        track.BlocksPointer = false;
        var fill = Fill(track.Owner, "Fill", 5f);
        var image = fill.AddComponent(new UIImage { Color = new Colour(196, 140, 96), CornerRadius = 19f, FillMethod = FillMethod.Horizontal, FillAmount = 0f, BlocksPointer = false });
        var icon = Icon(meter, "Icon", PooIcon, new Vector2(0f, 0f), new Vector2(-18f, -4f), new Vector2(58f, 54f), Brown, rim: 4f);
        var value = Label(track.Owner, "Value", "0/0", Centre, Vector2.Zero, new Vector2(200f, 48f), 34f, Cream, outline: true);
        var level = Label(meter, "Level", "", Top, Vector2.Zero, new Vector2(240f, 44f), 30f, Cream, outline: true);
        value.BlocksPointer = false;
        level.BlocksPointer = false;
        return holder.AddComponent(new StatusBar { barProgress = image.Owner, icon = icon.Owner, text = value, LevelText = level });
    }
}
