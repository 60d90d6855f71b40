using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

public sealed class UIDrawListTests
{
    [Fact]
    public void Graphics_come_in_canvas_order_then_hierarchy_order_hidden_ones_left_out()
    {
        using var ui = new UITestScene();
        // Made and filled before the panel, yet its popup must come last because its order of 5
        // puts it above the scene's own canvas.
        var top = ui.AddCanvas("top", 5);
        ui.Box("popup", new RectF(0, 0, 10, 10), top).AddComponent<UIImage>();
        var panel = ui.Box("panel", new RectF(0, 0, 10, 10));
        panel.AddComponent<UIImage>();
        ui.Box("title", new RectF(0, 0, 10, 10), panel).AddComponent<UILabel>();
        ui.Box("gone", new RectF(0, 0, 10, 10), panel).AddComponent<UIImage>().Owner.SetActive(false);
        ui.Box("off", new RectF(0, 0, 10, 10), panel).AddComponent(new UIImage { Enabled = false });
        ui.Box("footer", new RectF(0, 0, 10, 10)).AddComponent<UIImage>();

        var items = new List<UIDrawItem>();
        ui.UI.CollectDrawList(items);

        // A parent comes before its children, and a whole subtree before the next sibling: panel,
        // its title, then footer. The hidden and the disabled image are missing.
        Assert.Equal(["panel", "title", "footer", "popup"], items.ConvertAll(i => i.Graphic.Owner.Name));
    }

    [Fact]
    public void A_pressed_or_disabled_button_tints_its_own_graphics()
    {
        using var ui = new UITestScene();
        var button = ui.Button("b", new RectF(0, 0, 100, 100));
        button.Owner.GetComponent<UIImage>()!.Color = Colour.FromFloats(1, 0.5f, 0);
        var items = new List<UIDrawItem>();

        ui.UI.PointerDown(new(50, 50));
        ui.UI.CollectDrawList(items);
        // The tint multiplies the image's own colour instead of replacing it.
        Assert.Equal(Colour.FromFloats(1, 0.5f, 0) * button.PressedTint, items[0].Color);

        // Released before disabling, so that only the disabled tint can apply.
        ui.UI.PointerUp(new(50, 50));
        button.Interactable = false;
        ui.UI.CollectDrawList(items);
        Assert.Equal(Colour.FromFloats(1, 0.5f, 0) * button.DisabledTint, items[0].Color);
    }

    [Fact]
    public void A_draw_list_can_leave_out_the_canvases_above_a_sort_order()
    {
        using var ui = new UITestScene();
        var overlay = ui.AddCanvas("overlay", 100);
        ui.Box("ad", new RectF(0, 0, 10, 10), overlay).AddComponent<UIImage>();
        ui.Box("game", new RectF(0, 0, 10, 10)).AddComponent<UIImage>();
        var items = new List<UIDrawItem>();

        ui.UI.CollectDrawList(items, topSortOrder: 99);

        Assert.Equal(["game"], items.ConvertAll(i => i.Graphic.Owner.Name));
    }

    [Fact]
    public void Refilling_reuses_the_list()
    {
        using var ui = new UITestScene();
        ui.Box("a", new RectF(0, 0, 10, 10)).AddComponent<UIImage>();
        var items = new List<UIDrawItem>();
        ui.UI.CollectDrawList(items);
        // The second call must clear the list first; appending would leave two items.
        ui.UI.CollectDrawList(items);
        Assert.Single(items);
    }
}
