using Featherdrop.Platform.Rendering;

namespace Featherdrop.Platform.UI;

/// <summary>
/// A sprite, or with no sprite a plain rectangle (rounded by <see cref="CornerRadius"/>), tinted
/// by its colour. A fill method shows only <see cref="FillAmount"/> of it: a bar or a countdown ring.
/// </summary>
public sealed class UIImage : UIGraphic
{
    private float _fillAmount = 1f;
    private int _fillOrigin;

    public UIImage() => BlocksPointer = true;

    /// <summary>The picture; null draws a flat or rounded rectangle in the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>What a sprite-less image draws: its rectangle, or an icon filling it.</summary>
    public ImageShape Shape { get; set; }

    /// <summary>An icon's own colour, which <see cref="UIGraphic.Color"/> tints as it tints a sprite's pixels.</summary>
    public Colour Paint { get; set; } = Colour.White;

    /// <summary>A rim drawn round an icon, in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Colour OutlineColour { get; set; } = Colour.Black;

    /// <summary>Corner radius in canvas units of a sprite-less rectangle; 0 is square.</summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>Part shown, 0 to 1; values outside are clamped, and a value that is not a number counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Edge the fill grows from: see <see cref="UI.FillMethod"/> for each method's numbering.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = Math.Max(0, value);
    }

    /// <summary>Radial fill runs clockwise from its origin (as seen on screen).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The part of <paramref name="full"/> a horizontal or vertical fill shows (canvas units, y up).</summary>
    public RectF FilledRect(RectF full)
    {
        var f = _fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                var w = full.Width * f;
                return _fillOrigin == 1 ? full with { X = full.XMax - w, Width = w } : full with { Width = w };
            case FillMethod.Vertical:
                var h = full.Height * f;
                return _fillOrigin == 1 ? full with { Y = full.YMax - h, Height = h } : full with { Height = h };
            default:
                return full;
        }
    }

    /// <summary>
    /// The slice a radial fill shows, in degrees in canvas space (0 = +x, counter-clockwise
    /// positive, y up): it starts at <paramref name="startDegrees"/> and covers
    /// <paramref name="sweepDegrees"/>, negative when clockwise.
    /// </summary>
    public void RadialSlice(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (_fillOrigin % 4) switch
        {
            0 => 270f, // bottom
            1 => 0f,   // right
            2 => 90f,  // top
            _ => 180f, // left
        };
        var sweep = 360f * _fillAmount;
        sweepDegrees = FillClockwise ? -sweep : sweep;
    }
}
