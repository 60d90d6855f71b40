using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The game scene's first screen and the panels around a run, as the editor lays them out: no
/// hat shop until a restart opens it, the shop small until the player opens it wide, Enter as
/// a way to start, and the figures of each attempt on the panels after it.
/// </summary>
internal static class ScreenBindings
{
    public static RunRecord Bind(Scene scene, GameManager gm, GameUi ui, ShopUi shop, PlayerControl player, Feedback pooHit, Action<GameManager> closeHatShop)
    {
        // The first screen after launch is the scene's own layout: the hat shop waits for a restart.
        var sheet = shop.HatShop;
        sheet.SetActive(false);
        var tab = Button(sheet, "AllHats", Text(scene, MessageIds.ShopAllHats), Bottom, new Vector2(0f, -96f), new Vector2(400f, 110f), Sky, null, fontSize: 50f);
        var fold = sheet.AddComponent(new HatShopSheet { WideTab = tab.Owner, Covered = gm.TutorialUI.FindChild("Title") });
        tab.AddSceneHandler(fold.OpenWide);
        sheet.AddComponent(new UIButton()).AddSceneHandler(fold.OpenWide); // a tap on the sheet between its cards

        // Enter starts from the first screen as a tap or Space does: with one flap.
        ui.StartKey.AddSceneHandler(() =>
        {
            if (player.gameStart || player.dead) return;
            closeHatShop(gm);
            player.Jump();
        });

        // The best run the app keeps, when there is one: shown from the first screen, above its title.
        if (scene.Engine.Services.TryGet<BestRunShelf>(out var shelf))
        {
            var watch = Button(ui.Tutorial, "WatchBestRun", Text(scene, MessageIds.WatchBestRun), Bottom, new Vector2(0f, 1340f),
                new Vector2(560f, 110f), Sky, shelf.Request, fontSize: 48f);
            ui.Tutorial.AddComponent(new ShowWhile { Target = watch.Owner, Condition = () => shelf.Available });
        }

        return RunReportUi.Build(scene, ui, player, pooHit);
    }
}
