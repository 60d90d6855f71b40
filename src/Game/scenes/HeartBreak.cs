using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// A lost life breaks its heart: the two halves, split by a crack, spring apart and tumble
/// down out of the top bar, while the heart left behind goes dark. The pieces lie hidden on
/// the heart (after its child 0, whose feedback plays at the loss) until then.
/// </summary>
internal static class HeartBreak
{
    public static void Add(UIImage heart, Feedback lost)
    {
        var left = Piece(heart, "Left piece", ImageShape.HeartCurveLeftPiece);
        var right = Piece(heart, "Right piece", ImageShape.HeartCurveRightPiece);
        lost.Add(new FlyOffStep(left, new Vector2(-200f, 280f), 0.75f))
            .Add(new FlyOffStep(right, new Vector2(140f, 240f), 0.75f));
    }

    private static UIRect Piece(UIImage heart, string name, ImageShape shape)
    {
        var piece = Fill(heart.Owner, name);
        piece.AddComponent(new UIImage
        {
            Shape = shape, Paint = heart.Paint, OutlineWidth = heart.OutlineWidth, OutlineColour = heart.OutlineColour,
            Color = Colour.White, BlocksPointer = false,
        });
        piece.SetActive(false);
        return piece.GetComponent<UIRect>()!;
    }
}
