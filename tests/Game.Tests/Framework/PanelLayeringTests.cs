/*
 * Checks what is drawn over what by index in the UISystem draw list, where a later item lies over
 * an earlier one. DrawList takes a snapshot, so a frame is run after panels change and before the
 * list is read. Under ties an item to a panel through its parents, and CoversPicture finds items
 * as large as the canvas. From these the tests get the first or last index of a panel, a dim or a
 * message and compare them.
 */
using Featherdrop.Platform;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>What lies over what: modal panels over a dim of the game, messages over every panel.</summary>
public sealed class PanelLayeringTests
{
    private static List<UIDrawItem> DrawList(ShellFixture f)
    {
        var items = new List<UIDrawItem>();
        f.Scene.GetSystem<UISystem>().CollectDrawList(items);
        return items;
    }

    /// <summary>
    /// Walks up from the object itself, so the root counts as being under itself; objects are
    /// compared by reference, not by name.
    /// </summary>
    private static bool Under(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent) if (ReferenceEquals(o, root)) return true;
        return false;
    }

    private static bool CoversPicture(RectF r) =>
        r.X <= 0.01f && r.Y <= 0.01f && r.XMax >= Canvas.ReferenceWidth - 0.01f && r.YMax >= Canvas.ReferenceHeight - 0.01f;

    public static TheoryData<string> Modals => new()
    {
        "ShellCanvas/SettingsMenu", "ShellCanvas/PauseMenu", "ShellCanvas/RewardedInter", "ShellCanvas/RewardedContinue",
        "Canvas/Shop", "Canvas/DeathUI", "Canvas/LevelCompleteUI",
    };

    [Theory]
    [MemberData(nameof(Modals))]
    public void A_modal_panel_lies_over_a_dim_of_the_whole_game_that_takes_the_taps_meant_for_it(string path)
    {
        using var f = new ShellFixture();
        var panel = f.Find(path);
        panel.SetActive(true);
        f.Frames(1);

        var items = DrawList(f);
        // Skips owners with "Dim" in their name, so a dim that belongs to the panel is not taken
        // for its first item.
        var first = items.FindIndex(i => Under(i.Graphic.Owner, panel) && !i.Graphic.Owner.Name.Contains("Dim"));
        Assert.True(first >= 0, "the panel is drawn");
        // Searches backwards from the panel's first item, so it finds the nearest full-size dark
        // item beneath. The dim is known by its look: black at alpha 150 counts, white or a faint
        // black at alpha 50 does not.
        var dim = items.FindLastIndex(first, i => CoversPicture(i.Rect) && i.Color.A >= 100 && i.Color.R < 80 && i.Color.G < 80 && i.Color.B < 80);
        Assert.True(dim >= 0, "a dim lies under the panel");
        // Over the game's own interface: the run's controls and the tutorial.
        var game = items.FindLastIndex(i => Under(i.Graphic.Owner, f.Manager.InGameUI) || Under(i.Graphic.Owner, f.Manager.TutorialUI));
        // If no game interface is drawn, its index is -1 and this holds for any dim found.
        Assert.True(dim > game, $"the dim ({dim}) lies over the game's interface ({game})");

        // A tap beside the panel lands on the dim, not on the jump control under it.
        var ui = f.Scene.GetSystem<UISystem>();
        // True says only that some control took the tap, which the jump control would do as well;
        // GameStarted staying false below shows it was not that one.
        Assert.True(ui.PointerDown(new System.Numerics.Vector2(20f, 900f)));
        ui.PointerUp(new System.Numerics.Vector2(20f, 900f));
        f.Frames(1);
        Assert.False(f.Manager.GameStarted);

        panel.SetActive(false);
        f.Frames(1);
        Assert.DoesNotContain(DrawList(f), i => CoversPicture(i.Rect) && i.Color.A >= 100 && i.Graphic.Owner.Name is "Backdrop" or "Dim");
    }

    [Fact]
    public void A_message_is_drawn_over_the_death_panel_and_every_other_panel()
    {
        using var f = new ShellFixture();
        var death = f.Find("Canvas/DeathUI");
        death.SetActive(true);
        f.Find("ShellCanvas/RewardedContinue").SetActive(true);
        f.Manager.OpenShop();
        PopMessage.Instance!.Show(RewardedContinue.NoVideoMessage);
        f.Frames(1);

        var items = DrawList(f);
        var message = PopMessage.Instance.Owner.GetChild(0);
        var first = items.FindIndex(i => Under(i.Graphic.Owner, message));
        Assert.True(first >= 0, "the message is drawn");
        // Only the ad network's own overlay (its banner) may lie higher: it is not one of the game's panels.
        var lastPanel = items.FindLastIndex(i => i.Canvas.SortOrder < Featherdrop.Platform.Ads.AdNetwork.OverlaySortOrder && !Under(i.Graphic.Owner, PopMessage.Instance.Owner));
        // Compares the lowest item of the message with the highest item of the panels, so the
        // whole message must lie above them.
        Assert.True(first > lastPanel, $"the message ({first}) comes after every panel ({lastPanel})");
        Assert.True(items.FindLastIndex(i => Under(i.Graphic.Owner, death)) < first);
    }
}
