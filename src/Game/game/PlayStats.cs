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
}
