namespace Featherdrop.Platform.UI;

/// <summary>A second copy of a label's text drawn beneath it, for legibility over the game.</summary>
public enum TextEffect
{
    None,
    Outline,
    Shadow,
}
