/*
 * Checks that the draw list, the ranks and the hit test give one consistent answer about what lies
 * on top and what is left out. Each test stacks its buttons on the same area, so only order and
 * visibility can decide the hit. The draw list runs from back to front, a higher rank lies further
 * forward, and the hit test returns the frontmost rectangle.
 */
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

/// <summary>The one walk that drawing, hit tests and draw order share agrees with itself.</summary>
public sealed class UITreeWalkTests
{
    private static readonly RectF Area = new(100, 100, 200, 100);

    [Fact]
    public void A_nested_canvas_lies_where_its_sort_order_puts_it_not_where_it_hangs_in_the_tree()
    {
        using var ui = new UITestScene();
        var popup = ui.Scene.CreateObject("popup", ui.CanvasObject);
        popup.AddComponent(new Canvas { SortOrder = 10 });
        popup.AddComponent<UIRect>();
        var inPopup = ui.Button("inPopup", Area, popup);
        var later = ui.Button("later", Area); // a later sibling of the popup on the base canvas

        var items = new List<UIDrawItem>();
        ui.UI.CollectDrawList(items);
        var ranks = new List<int>();
        // Ranks come back in the order the objects are passed, not in drawing order: ranks[0] is
        // for later, ranks[1] for inPopup.
        ui.UI.Tree.Rank([later.Owner, inPopup.Owner], ranks);

        Assert.Equal(["later", "inPopup"], items.ConvertAll(i => i.Graphic.Owner.Name));
        Assert.True(ranks[1] > ranks[0], $"ranks {ranks[0]}, {ranks[1]}");
        Assert.Same(inPopup.Rect, ui.UI.Tree.HitTest(Area.Center));
    }

    [Fact]
    public void A_hidden_object_and_what_lies_beneath_it_are_neither_drawn_hit_nor_ranked()
    {
        using var ui = new UITestScene();
        var shown = ui.Button("shown", Area);
        var panel = ui.Box("panel", new RectF(0, 0, 1080, 1920)); // after the button: on top of it, when shown
        panel.AddComponent<UIImage>();
        // This button stays active itself; only its parent is switched off below.
        var inside = ui.Button("inside", Area, panel);
        ui.Button("hidden", Area).Owner.SetActive(false);
        panel.SetActive(false);

        var items = new List<UIDrawItem>();
        ui.UI.CollectDrawList(items);
        var ranks = new List<int>();
        ui.UI.Tree.Rank([inside.Owner, shown.Owner], ranks);

        Assert.Equal(["shown"], items.ConvertAll(i => i.Graphic.Owner.Name));
        // An object that is not drawn ranks -1, while drawn ones start from 0.
        Assert.Equal(-1, ranks[0]);
        Assert.True(ranks[1] >= 0);
        Assert.Same(shown.Rect, ui.UI.Tree.HitTest(Area.Center));
    }
}
