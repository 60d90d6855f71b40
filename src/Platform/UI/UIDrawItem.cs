using Featherdrop.Platform.Rendering;

namespace Featherdrop.Platform.UI;

/// <summary>
/// One graphic to draw, in draw order: its rectangle as drawn and the clip around it, both in
/// canvas units of <paramref name="Canvas"/>, and its colour with any button tint applied.
/// </summary>
public readonly record struct UIDrawItem(UIGraphic Graphic, Canvas Canvas, RectF Rect, RectF Clip, Colour Color);
