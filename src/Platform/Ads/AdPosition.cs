namespace Featherdrop.Platform.Ads;

/// <summary>Where a banner view is anchored on screen.</summary>
public enum AdPosition
{
    Bottom,
    Top,
}
