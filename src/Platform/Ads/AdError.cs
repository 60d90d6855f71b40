namespace Featherdrop.Platform.Ads;

/// <summary>A failed load or show: its code and the network's own words.</summary>
public sealed record AdError(AdErrorCode Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}
