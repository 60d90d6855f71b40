/*
 * Checks how a UIRect gets its rectangle from its parent's rectangle and its own anchors, pivot,
 * position and size. Rectangles are in canvas units with y running up, and reading Rect after a
 * change must give the new result. Version tells whether a rectangle has changed since it was last
 * looked at. VisualRect adds the transform's scale on top of the layout, which Rect leaves out.
 */
using System.Numerics;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

public sealed class UIRectTests
{
    // Parent fills the 1080 × 1920 canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 490, 910, 100, 100)]   // centred box
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -40, 20, 20, 1040, 1880)]       // stretched, 20 inset
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -10, 200, 80, 870, 1830, 200, 80)]       // top-right corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 30, 0, 120, 0, 30, 1080, 120)]           // bottom strip
    [InlineData(0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 50, 0, 300, 100, 50, 910, 300, 100)]    // left middle, pivot left
    public void Anchors_pivot_position_and_size_give_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // On each axis the size is the anchor span times the parent's size plus the size value,
        // and the pivot decides which point of the box sits at the position. Stretched case: 1080
        // − 40 = 1040 wide, centred on 540, so x is 540 − 520 = 20. Top-right case: 1080 − 10 −
        // 200 = 870.
        using var ui = new UITestScene();
        var rect = ui.Scene.CreateObject("r", ui.CanvasObject).AddComponent<UIRect>()
            .SetAnchors(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY))
            .SetPivot(new Vector2(pivotX, pivotY))
            .SetPosition(new Vector2(posX, posY))
            .SetSize(new Vector2(sizeX, sizeY));

        Assert.Equal(new RectF(x, y, w, h), rect.Rect);
    }

    [Fact]
    public void A_child_follows_when_its_parent_changes()
    {
        using var ui = new UITestScene();
        var panel = ui.Box("panel", new RectF(100, 100, 400, 200));
        var child = ui.Scene.CreateObject("child", panel).AddComponent<UIRect>().Stretch(10);
        // Reading the rectangle and version before the move makes sure there is an earlier result
        // that the move has to make stale.
        Assert.Equal(new RectF(110, 110, 380, 180), child.Rect);
        var before = child.Version;

        // Only the parent is touched; the child keeps its inset of 10, so its corner goes from 110
        // to 10 at the same size.
        panel.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, 0);

        Assert.Equal(new RectF(10, 10, 380, 180), child.Rect);
        Assert.NotEqual(before, child.Version);
    }

    [Fact]
    public void Reading_an_unchanged_rectangle_keeps_its_version()
    {
        using var ui = new UITestScene();
        var rect = ui.Box("box", new RectF(0, 0, 50, 50)).GetComponent<UIRect>()!;
        var version = rect.Version;
        _ = rect.Rect;
        // Assigning an equal value must not count as a change, or whatever compares versions would
        // redo its work for nothing.
        rect.SizeDelta = rect.SizeDelta; // same value: nothing changed
        Assert.Equal(version, rect.Version);
    }

    [Fact]
    public void Moving_under_another_parent_recomputes_the_rectangle()
    {
        using var ui = new UITestScene();
        var a = ui.Box("a", new RectF(0, 0, 100, 100));
        var b = ui.Box("b", new RectF(500, 500, 100, 100));
        var child = ui.Scene.CreateObject("child", a).AddComponent<UIRect>().Stretch();
        Assert.Equal(new RectF(0, 0, 100, 100), child.Rect);

        // The child's own values stay as they are; only the parent they are measured against
        // changes, and that alone must trigger a new result.
        child.Owner.SetParent(b);

        Assert.Equal(new RectF(500, 500, 100, 100), child.Rect);
    }

    [Fact]
    public void Scale_grows_the_drawn_rectangle_about_the_pivot_and_carries_to_children()
    {
        using var ui = new UITestScene();
        var icon = ui.Scene.CreateObject("icon", ui.CanvasObject);
        var rect = icon.AddComponent<UIRect>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var dot = ui.Scene.CreateObject("dot", icon).AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10));

        icon.Transform.LocalScale = new Vector3(2, 2, 1);

        Assert.Equal(new RectF(490, 910, 100, 100), rect.Rect); // layout unchanged
        // The pivot is the centre, (540, 960), and stays put: doubling 100 to 200 moves the corner
        // from 490 to 540 − 100 = 440.
        Assert.Equal(new RectF(440, 860, 200, 200), rect.VisualRect);
        // The dot sits in the icon's lower-left corner, 50 units from the pivot on both axes.
        // Doubling that offset puts it at 440, 860, and its own size doubles to 20.
        Assert.Equal(new RectF(440, 860, 20, 20), dot.VisualRect);
    }
}
