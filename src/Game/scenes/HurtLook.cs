using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>A walker's hit: the screen flashes red, over every panel, and takes no taps.</summary>
internal static class HurtLook
{
    private static readonly Colour Red = Colour.FromFloats(0.93f, 0.1f, 0.16f, 0.42f);

    public static void Add(GameUi ui, Feedback enemyHit)
    {
        var flash = Fill(ui.Canvas, "HurtFlash");
        var image = flash.AddComponent(new UIImage { Color = Colour.Clear, BlocksPointer = false });
        flash.SetActive(false);
        enemyHit.Add(new FlashStep(image, Red, 0.4f));
    }
}
