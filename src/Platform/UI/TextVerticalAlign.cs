namespace Featherdrop.Platform.UI;

/// <summary>Where a label's block of lines sits up and down its rectangle.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
