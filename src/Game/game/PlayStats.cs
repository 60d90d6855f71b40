/// <summary>What a played session amounted to; the autoplay report writes it out.</summary>
public sealed class PlayStats
{
    public int Runs { get; set; }
    public int LevelsCompleted { get; set; }
    public int Deaths { get; set; }
    public int Restarts { get; set; }
    public int PooDropped { get; set; }
    public int CoinsEarned { get; set; }
    public int FoodEaten { get; set; }
    public int HighestLevel { get; set; }
    public double LongestRunSeconds { get; set; }
}
