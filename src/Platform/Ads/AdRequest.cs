namespace Featherdrop.Platform.Ads;

/// <summary>
/// What an ad load asks for. The simulated network serves every request alike, so a plain
/// request carries nothing; keywords and extras would go here.
/// </summary>
public sealed class AdRequest
{
    /// <summary>A request with no targeting, keywords or extras.</summary>
    public static AdRequest Plain { get; } = new();
}
