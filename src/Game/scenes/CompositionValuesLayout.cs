using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// A store screenshot's layout over the whole picture: the background colour, the title above,
/// and a live frame of the game below it, shown from the texture <see cref="PictureKey"/>.
/// Made hidden on top of every other canvas; the store-shot command shows it for its pictures.
/// </summary>
public static class CompositionValuesLayout
{
    public const string PictureKey = "storeshot:picture";
    public const int SortOrder = 10_000;

    /// <summary>The game's frame inside the layout, in canvas units (9:16 like the game).</summary>
    public static readonly Vector2 PictureSize = new(792f, 1408f);

    /// <summary>Share of the picture's width the game's frame takes.</summary>
    public static float PictureFraction => PictureSize.X / Featherdrop.Platform.UI.Canvas.ReferenceWidth;

    public static CompositionValues Build(Scene scene, ScreenshotsConfig config)
    {
        var canvas = UiKit.Canvas(scene, "Store Screenshot", SortOrder);
        var background = Fill(canvas, "Background");
        background.AddComponent(new UIImage { Color = Colour.White });

        var title = Label(canvas, "Title", "", Top, new Vector2(0f, -30f), new Vector2(1000f, 360f), 104f, Cream, outline: true);
        title.BlocksPointer = false;

        // A dark rim round the frame, as a phone's edge.
        Panel(canvas, "Frame", Bottom, new Vector2(0f, 64f), PictureSize + new Vector2(36f), Ink, corner: 56f);
        var picture = Panel(canvas, "Picture", Bottom, new Vector2(0f, 82f), PictureSize, Colour.White, corner: 0f);
        picture.Sprite = new Sprite(PictureKey);

        var values = canvas.AddComponent(new CompositionValues { config = config, title = title, background = background });
        canvas.SetActive(false);
        return values;
    }
}
