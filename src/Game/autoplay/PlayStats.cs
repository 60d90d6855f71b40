/// <summary>What a played session amounted to; the headless report writes it out.</summary>
public sealed class PlayStats
{
    public int LevelsCompleted { get; set; }
    public int Deaths { get; set; }
    public int Restarts { get; set; }
    public int PooHits { get; set; }
    public int Coins { get; set; }
    public int Level { get; set; }

    /// <summary>Full-screen ads put on screen, and rewards they granted.</summary>
    public int AdsShown { get; set; }
    public int Rewards { get; set; }

    /// <summary>Frames of play: a run begun, the bird alive, no shop, level-complete or death panel over the street.</summary>
    public long PlayFrames { get; set; }

    /// <summary>Frames of play in which at least one walker was in the camera's view.</summary>
    public long WalkerInViewFrames { get; set; }

    /// <summary>How much of the play had a walker to aim at: 0 to 1, and 0 before any play.</summary>
    public double WalkerInViewFraction => PlayFrames == 0 ? 0 : (double)WalkerInViewFrames / PlayFrames;
}
