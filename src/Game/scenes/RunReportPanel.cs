using System.Globalization;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// Writes what the attempt came to on a panel after it, each time the panel shows: why it
/// ended, the coins and poo hits it earned, and (where the panel has them) the distance and
/// the best one. Labels the panel lacks are left out.
/// </summary>
public sealed class RunReportPanel : Component
{
    public RunRecord Record = null!;
    public UILabel? Reason;
    public UILabel Coins = null!;
    public UILabel Hits = null!;
    public UILabel? Distance;
    public UILabel? Best;
    public SceneObject? NewBest;

    /// <summary>The best's usual caption, which gives way to <see cref="NewBest"/>.</summary>
    public SceneObject? BestCaption;

    /// <summary>The reasons in the player's language; <see cref="UnknownText"/> when the record saw no cause.</summary>
    public string WalkerText = "";
    public string WireText = "";
    public string UnknownText = "";

    /// <summary>A distance, with {0} for the metres.</summary>
    public string MetresFormat = "{0} m";

    protected override void OnShown() => Fill();

    public void Fill()
    {
        if (Record is null || Record.IsDestroyed) return;
        Record.Observe();
        if (Reason is not null)
            Reason.Text = Record.EndedBy switch
            {
                RunRecord.Ending.Walker => WalkerText,
                RunRecord.Ending.Wire => WireText,
                _ => UnknownText,
            };
        Coins.Text = "+" + Record.CoinsEarned.ToString(CultureInfo.InvariantCulture);
        Hits.SetText(Record.PooHits);
        Distance?.SetText(Metres(Record.Distance));
        Best?.SetText(Metres(Record.BestDistance));
        NewBest?.SetActive(Record.NewBest);
        BestCaption?.SetActive(!Record.NewBest);
    }

    private string Metres(int metres) => Format(MetresFormat, metres.ToString(CultureInfo.InvariantCulture));

    /// <summary>The table's text with the number in place of {0}; a text without the mark gets the number in front.</summary>
    private static string Format(string format, string number) =>
        format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", number, StringComparison.Ordinal) : number + " " + format;
}
