namespace Featherdrop.Platform.UI;

/// <summary>How an image shows only part of itself by <see cref="UIImage.FillAmount"/>.</summary>
public enum FillMethod
{
    /// <summary>Always whole.</summary>
    None,

    /// <summary>Cut from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>Cut from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A pie slice about the centre, from bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}
