namespace Featherdrop;

/// <summary>What a run did, written as one JSON object by --report (names in snake case).</summary>
public sealed record RunReport
{
    public double GameSeconds { get; init; }
    public double WallSeconds { get; init; }
    public long Frames { get; init; }
    public long PhysicsSteps { get; init; }
    public int LevelsCompleted { get; init; }
    public int Deaths { get; init; }
    public int Restarts { get; init; }
    public int Coins { get; init; }
    public int Level { get; init; }
    public int PooHits { get; init; }
    public int AdsShown { get; init; }
    public int Rewards { get; init; }

    /// <summary>Share of the frames of play with at least one walker in the camera's view at 9:16.</summary>
    public double WalkerInViewFraction { get; init; }

    public int LogInfo { get; init; }
    public int LogWarnings { get; init; }
    public int LogErrors { get; init; }
    public int Exceptions { get; init; }

    /// <summary>Median of the managed bytes each steady-state frame allocated (frames right after a scene load left out).</summary>
    public double AllocBytesPerFrame { get; init; }

    public int PeakSceneObjects { get; init; }

    /// <summary>The longest steady frame in wall milliseconds (frames right after a scene load left out).</summary>
    public double LongestFrameMs { get; init; }
    public string Scene { get; init; } = "";
    public int? Seed { get; init; }

    /// <summary>Wall milliseconds from process start to the window's first frame on screen; absent headless.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public double? FirstFrameMs { get; init; }

    /// <summary>What a <c>--soak</c> run pressed and switched, and its sampled counts; absent otherwise.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public SoakSummary? Soak { get; init; }
}

public sealed record SoakSummary
{
    public required IReadOnlyDictionary<string, int> Presses { get; init; }
    public int AdSwitches { get; init; }
    public int NetworkSwitches { get; init; }
    public int BrowserOpens { get; init; }
    public required IReadOnlyList<SoakSample> Samples { get; init; }

    public static SoakSummary From(SoakRecord record, int browserOpens) => new()
    {
        Presses = record.Presses,
        AdSwitches = record.AdSwitches,
        NetworkSwitches = record.NetworkSwitches,
        BrowserOpens = browserOpens,
        Samples = record.Samples,
    };
}
