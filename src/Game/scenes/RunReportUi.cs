using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The figures of an attempt on the panels after it: on the death panel why it ended, the coins
/// and poo hits it earned, its distance and the best one; on the level-complete panel what the
/// level earned. The record sits on the bird and counts the hits the poo's hit feedback reports.
/// </summary>
internal static class RunReportUi
{
    private const float CellWidth = 340f;
    private const float CellHeight = 140f;
    private const float Column = 180f;
    private static readonly Colour Caption = new(255, 214, 120);

    public static RunRecord Build(Scene scene, GameUi ui, PlayerControl player, Feedback pooHit)
    {
        var record = player.Owner.AddComponent<RunRecord>();
        // First, so a wait that other steps may bring never delays the count.
        pooHit.Steps.Insert(0, new CallStep(record, static r => ((RunRecord)r).CountHit()));

        string T(string id) => Text(scene, id);
        var death = ui.Death.AddComponent(new RunReportPanel
        {
            Record = record,
            Reason = ui.DeathReason,
            WalkerText = T(MessageIds.DeathWalker),
            WireText = T(MessageIds.DeathWire),
            UnknownText = T(MessageIds.DeathText),
            MetresFormat = T(MessageIds.RunMetres),
        });
        var figures = Group(ui.Death, "Report", Top, new Vector2(0f, -310f), new Vector2(2f * CellWidth + 20f, 2f * CellHeight + 20f));
        death.Coins = IconCell(figures, "Coins", CoinIcon, Gold, T(MessageIds.RunCoins), new Vector2(-Column, 0f));
        death.Hits = IconCell(figures, "Hits", PooIcon, Brown, T(MessageIds.RunHits), new Vector2(Column, 0f));
        death.Distance = WordCell(figures, "Distance", T(MessageIds.RunDistance), new Vector2(-Column, -CellHeight - 20f), out _);
        death.Best = WordCell(figures, "Best", T(MessageIds.RunBest), new Vector2(Column, -CellHeight - 20f), out var best);
        // A raised best says so in gold where the caption was.
        death.BestCaption = best.FindChild("Caption");
        death.NewBest = Label(best, "NewBest", T(MessageIds.RunNewBest), Top, new Vector2(0f, -12f), new Vector2(CellWidth - 40f, 44f), 34f, Gold, outline: true).Owner;
        death.NewBest.SetActive(false);

        var level = ui.LevelComplete.AddComponent(new RunReportPanel { Record = record });
        var earned = Group(ui.LevelComplete, "Report", Top, new Vector2(0f, -560f), new Vector2(2f * CellWidth + 20f, CellHeight));
        level.Coins = IconCell(earned, "Coins", CoinIcon, Gold, T(MessageIds.RunCoins), new Vector2(-Column, 0f));
        level.Hits = IconCell(earned, "Hits", PooIcon, Brown, T(MessageIds.RunHits), new Vector2(Column, 0f));
        return record;
    }

    /// <summary>An icon on the left, the figure and its caption on the right.</summary>
    private static UILabel IconCell(SceneObject parent, string name, ImageShape icon, Colour paint, string caption, Vector2 offset)
    {
        var cell = CellBox(parent, name, offset);
        Icon(cell, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(84f, 80f), paint, rim: 4f);
        Label(cell, "Caption", caption, new Vector2(1f, 0f), new Vector2(-24f, 14f), new Vector2(CellWidth - 140f, 44f), 32f, Caption, TextAlign.Right);
        return Label(cell, "Value", "0", new Vector2(1f, 1f), new Vector2(-24f, -10f), new Vector2(CellWidth - 140f, 76f), 66f, Cream, TextAlign.Right, outline: true);
    }

    /// <summary>The caption over the figure, both centred.</summary>
    private static UILabel WordCell(SceneObject parent, string name, string caption, Vector2 offset, out SceneObject cell)
    {
        cell = CellBox(parent, name, offset);
        Label(cell, "Caption", caption, Top, new Vector2(0f, -12f), new Vector2(CellWidth - 40f, 44f), 32f, Caption);
        return Label(cell, "Value", "0 m", Bottom, new Vector2(0f, 12f), new Vector2(CellWidth - 40f, 76f), 66f, Cream, outline: true);
    }

    private static SceneObject CellBox(SceneObject parent, string name, Vector2 offset)
    {
        var box = Panel(parent, name, Top, offset, new Vector2(CellWidth, CellHeight), Shade, corner: 36f);
        box.BlocksPointer = false;
        return box.Owner;
    }
}
