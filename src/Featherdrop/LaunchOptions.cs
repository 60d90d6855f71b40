namespace Featherdrop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public string? DataDirectory { get; init; }
    public bool Offline { get; init; }
    public int? Seed { get; init; }
    public string? ReportFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public int? Frames { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>How the simulated ad network behaves (<c>--ads SPEC</c>), over the configuration's.</summary>
    public string? Ads { get; init; }
    public bool ShowHelp { get; init; }
}
