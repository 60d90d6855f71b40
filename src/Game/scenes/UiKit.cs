using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>Builds the interface's usual pieces: panels, labels, images and buttons on a 1080x1920 canvas.</summary>
internal static class UiKit
{
    public static readonly Colour Ink = new(43, 37, 64);
    public static readonly Colour Cream = new(255, 251, 240);
    public static readonly Colour Pink = new(255, 111, 155);
    public static readonly Colour Gold = new(255, 204, 51);
    public static readonly Colour Green = new(92, 201, 120);
    public static readonly Colour Sky = new(93, 169, 233);
    public static readonly Colour Shade = Colour.FromFloats(0.1f, 0.08f, 0.18f, 0.55f);

    /// <summary>A panel that nothing behind reads through.</summary>
    public static readonly Colour Sheet = new(46, 38, 74);

    public static readonly Colour Brown = new(142, 92, 58);

    /// <summary>The screen under a modal panel.</summary>
    public static readonly Colour Dim = Colour.FromFloats(0.05f, 0.04f, 0.1f, 0.55f);

    /// <summary>The strip along the bottom the banner takes; nothing that must be tapped lies in it.</summary>
    public const float BannerStrip = 170f;

    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);

    /// <summary>The text for <paramref name="id"/> in the player's language, as the scene's labels show it.</summary>
    public static string Text(Scene scene, string id) =>
        scene.Engine.Services.TryGet<Featherdrop.Platform.Services.Localization>(out var texts) ? texts.Get(id) : id;

    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        obj.AddComponent<UIRect>();
        return obj;
    }

    /// <summary>An empty rectangle placed at <paramref name="anchor"/>: a holder for other pieces.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var obj = ModelParts.Node(parent, name);
        obj.AddComponent<UIRect>().Place(anchor, offset, size);
        return obj;
    }

    /// <summary>A rectangle filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f)
    {
        var obj = ModelParts.Node(parent, name);
        obj.AddComponent<UIRect>().Stretch(inset);
        return obj;
    }

    public static UIImage Panel(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Colour colour, float corner = 48f)
    {
        var obj = Group(parent, name, anchor, offset, size);
        return obj.AddComponent(new UIImage { Color = colour, CornerRadius = corner });
    }

    public static UILabel Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize, Colour colour, TextAlign align = TextAlign.Center, bool outline = false)
    {
        var obj = Group(parent, name, anchor, offset, size);
        return obj.AddComponent(new UILabel
        {
            Text = text,
            FontSize = fontSize,
            Color = colour,
            Align = align,
            Effect = outline ? TextEffect.Outline : TextEffect.None,
            EffectColor = Ink,
        });
    }

    /// <summary>
    /// A dim over the whole of <paramref name="canvas"/> for the panel made next on it: shown
    /// while that panel shows, taking the taps meant for what lies beneath.
    /// </summary>
    public static void Backdrop(SceneObject canvas)
    {
        var dim = Fill(canvas, "Backdrop");
        dim.AddComponent(new UIImage { Color = Dim });
        dim.SetActive(false);
        canvas.AddComponent(new ModalBackdrop { Dim = dim });
    }

    /// <summary>The game's icons, drawn from the shapes the host paints.</summary>
    public const ImageShape CoinIcon = ImageShape.RingedDisc;
    public const ImageShape LifeIcon = ImageShape.HeartCurve;
    public const ImageShape PooIcon = ImageShape.TieredCone;

    /// <summary>A built-in icon (a life, a coin, an arrow...) in <paramref name="paint"/>, with a dark rim.</summary>
    public static UIImage Icon(SceneObject parent, string name, ImageShape shape, Vector2 anchor, Vector2 offset, Vector2 size, Colour paint, float rim = 5f)
    {
        var image = Panel(parent, name, anchor, offset, size, Colour.White, corner: 0f);
        image.Shape = shape;
        image.Paint = paint;
        image.OutlineWidth = rim;
        image.OutlineColour = Ink;
        image.BlocksPointer = false;
        return image;
    }

    /// <summary>
    /// Where a button's caption may reach: clear of its rounded ends, so a long translation is
    /// drawn smaller inside the button rather than touching its rim.
    /// </summary>
    public static Vector2 CaptionBox(Vector2 button) => new(button.X - 2f * MathF.Max(12f, button.Y * 0.18f), button.Y);

    /// <summary>A rounded button with a caption; <paramref name="onTap"/> is the scene's binding.</summary>
    public static UIButton Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Colour colour, Action? onTap, string? inputAction = null, float fontSize = 72f)
    {
        var image = Panel(parent, name, anchor, offset, size, colour, corner: size.Y * 0.3f);
        var button = image.Owner.AddComponent(new UIButton { InputAction = inputAction });
        if (onTap is not null) button.AddSceneHandler(onTap);
        if (caption.Length > 0)
            Label(image.Owner, "Caption", caption, Centre, Vector2.Zero, CaptionBox(size), fontSize, Cream, outline: true);
        return button;
    }
}
