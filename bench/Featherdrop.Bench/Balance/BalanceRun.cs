using System.Text.Json;
using System.Text.Json.Serialization;

namespace Featherdrop.Bench.Balance;

/// <summary>Who plays a balance run.</summary>
public enum Pilot
{
    /// <summary>The human-like player, playing on from attempt to attempt.</summary>
    Human,

    /// <summary>The autoplay.</summary>
    Auto,
}

/// <summary>Lives taken at one contact: on which level, how far along its street (0 to its length), by what, and when.</summary>
public sealed record LifeLoss(int Level, double Position, string Cause, int Lives, double At);

/// <summary>An attempt's end: its level, how it ended ("walker", "wire", "level end"; "none" when unseen) and the coins it earned.</summary>
public sealed record AttemptEnd(int Level, string Ending, int Coins, double At);

/// <summary>Where a span of wires runs over the street, along it (as <see cref="LifeLoss.Position"/>).</summary>
public sealed record WireSpan(double From, double To);

/// <summary>What one pilot made of one seed over a fixed stretch of game time, from a fresh launch.</summary>
public sealed record BalanceRun(Pilot Pilot, int Seed, double Seconds, List<LifeLoss> Losses, List<AttemptEnd> Attempts)
{
    private static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter() } };

    /// <summary>Game seconds from the first attempt's start to the end of level 1 (retries included); null when it was not finished.</summary>
    public double? Level1Seconds { get; init; }

    /// <summary>The attempts it took to finish level 1 (0 when it was not finished).</summary>
    public int Level1Attempts { get; init; }

    /// <summary>The street's wires, as the run's scene had them.</summary>
    public List<WireSpan> Wires { get; init; } = [];

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static BalanceRun FromJson(string json) => JsonSerializer.Deserialize<BalanceRun>(json, Json) ?? throw new JsonException("An empty run.");

    /// <summary>The levels the run finished, in order.</summary>
    [JsonIgnore]
    public IEnumerable<int> FinishedLevels => Attempts.Where(a => a.Ending == Endings.LevelEnd).Select(a => a.Level);
}

public static class Endings
{
    public const string Walker = "walker";
    public const string Wire = "wire";
    public const string LevelEnd = "level end";
    public const string None = "none";

    public static string Name(RunRecord.Ending ending) => ending switch
    {
        RunRecord.Ending.Walker => Walker,
        RunRecord.Ending.Wire => Wire,
        RunRecord.Ending.LevelEnd => LevelEnd,
        _ => None,
    };
}
