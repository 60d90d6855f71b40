namespace Featherdrop;

/// <summary>What a run did, written as JSON by --report.</summary>
public sealed record RunReport
{
    public long Frames { get; init; }
    public double GameSeconds { get; init; }
    public long PhysicsSteps { get; init; }
    public int Exceptions { get; init; }
    public int Errors { get; init; }
    public int Warnings { get; init; }
    public string Scene { get; init; } = "";

    /// <summary>How the autoplay fared, when it played.</summary>
    public PlayStats? Play { get; init; }
}
