/// <summary>The attempts the human-like player has played in this engine, oldest first.</summary>
public sealed class HumanRecord
{
    public HumanRecord(HumanStyle style, bool playsOn = false) => (Style, PlaysOn) = (style, playsOn);

    public HumanStyle Style { get; }

    /// <summary>After an attempt the player reads the panel, continues and plays the next; otherwise only the first attempt is played.</summary>
    public bool PlaysOn { get; }

    public List<HumanAttempt> Attempts { get; } = [];

    /// <summary>The first attempt, once begun; null before the first flap.</summary>
    public HumanAttempt? First => Attempts.Count > 0 ? Attempts[0] : null;
}
