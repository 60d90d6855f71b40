/// <summary>How the human-like player works the jump control.</summary>
public enum HumanStyle
{
    /// <summary>Holds to climb and taps to hop or keep height, whichever serves.</summary>
    Both,

    /// <summary>Only holds and lets go: no press shorter than it needs to climb.</summary>
    Hold,

    /// <summary>Only taps: every press is let go again at once.</summary>
    Tap,
}
