namespace Featherdrop.Platform.Raylib.Text;

/// <summary>Which point of the text's box the given position names.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Centre,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
