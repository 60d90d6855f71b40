/// <summary>The attempts the human-like player has played in this engine, oldest first.</summary>
public sealed class HumanRecord
{
    public HumanRecord(HumanStyle style) => Style = style;

    public HumanStyle Style { get; }

    public List<HumanAttempt> Attempts { get; } = [];

    /// <summary>The first attempt, once begun; null before the first flap.</summary>
    public HumanAttempt? First => Attempts.Count > 0 ? Attempts[0] : null;
}
