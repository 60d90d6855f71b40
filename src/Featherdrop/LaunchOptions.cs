namespace Featherdrop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>The longest run <c>--seconds</c> takes: ten days, far past any soak, short of a run that never ends.</summary>
    public const double MaxSeconds = 10 * 24 * 60 * 60;

    public bool Headless { get; init; }

    /// <summary>How long the run lasts: above 0 and at most <see cref="MaxSeconds"/>.</summary>
    public double? Seconds { get; init; }
    public string? DataDirectory { get; init; }
    public bool Offline { get; init; }
    public int? Seed { get; init; }
    public string? ReportFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public int? Frames { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>The autoplay also presses every control at random, fails ads and switches the network (<c>--soak</c>).</summary>
    public bool Soak { get; init; }

    /// <summary>The WAV file that receives the game's mixed sound (<c>--audio-out FILE</c>).</summary>
    public string? AudioOutFile { get; init; }

    /// <summary>How the simulated ad network behaves (<c>--ads RULES</c>), over the configuration's.</summary>
    public string? Ads { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>Print the product name and version, and nothing else (<c>--version</c>).</summary>
    public bool ShowVersion { get; init; }

    /// <summary>The folder that receives the store screenshots (<c>--store-shots DIR</c>); the game plays itself for them and quits.</summary>
    public string? StoreShotsFolder { get; init; }

    /// <summary>The file that receives a recording of the run (<c>--record FILE</c>), in a folder that exists.</summary>
    public string? RecordFile { get; init; }

    /// <summary>The recording to play back instead of a live run (<c>--replay FILE</c>).</summary>
    public string? ReplayFile { get; init; }

    /// <summary>The window's size at start (<c>--window WxH</c>), over the one remembered from the last run.</summary>
    public (int Width, int Height)? Window { get; init; }
}
