namespace Featherdrop.Platform.UI;

/// <summary>
/// A picture the host draws itself for a sprite-less image: the rectangle, or an icon that
/// fills the image's rectangle. Icons are painted in <see cref="UIImage.Paint"/>, tinted by the colour.
/// </summary>
public enum ImageShape
{
    /// <summary>A flat rectangle, rounded by the corner radius.</summary>
    Rectangle,

    Ellipse,

    /// <summary>The classic heart curve: two lobes over a point.</summary>
    HeartCurve,

    /// <summary>The left and the right piece of the heart curve split by a jagged crack, each leaning out: a heart that breaks.</summary>
    HeartCurveLeftPiece,
    HeartCurveRightPiece,

    /// <summary>A disc with a darker rim, an embossed ring and a shine.</summary>
    RingedDisc,

    /// <summary>A thick arrow pointing up.</summary>
    ArrowUp,

    /// <summary>A triangle pointing left, or right.</summary>
    TriangleLeft,
    TriangleRight,

    /// <summary>Three soft tiers, each narrower than the one below, and a tip.</summary>
    TieredCone,

    /// <summary>A tick.</summary>
    Check,

    /// <summary>Two bars crossing corner to corner: a close mark.</summary>
    Cross,
}
