/*
 * Exercises the status bar and the swipe reader inside the running game scene, judging them by
 * what the widgets show. The bar test seeds stored values, then spends one charge in a run and
 * expects label and fill to follow together. The swipe test moves a scripted pointer frame by
 * frame and reads where the card row rests after release. RowOnScreen supplies its screen
 * position.
 */
using System.Numerics;
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The status bar and the swipe reader as the game scene binds them.</summary>
public sealed class RunWidgetSceneTests
{
    [Fact]
    public void The_poo_bar_shows_the_birds_charges_and_the_level()
    {
        using var f = RunFixture.WithCoins(0, s => { s.SetInt("poo", 7); s.SetInt("level", 3); });
        var bar = f.Scene.FindComponent<StatusBar>()!;
        f.Seconds(0.5f);
        Assert.Equal(("7/20", "Level 3"), (bar.text.Text, bar.LevelText.Text));
        // The fill is charges over capacity: 7 / 20 = 0.35, and 0.3 once one is spent.
        Assert.Equal(7f / 20f, bar.barProgress.GetComponent<UIImage>()!.FillAmount, 3);

        f.StartRun();
        f.Player.Poo();
        f.Seconds(0.5f);

        Assert.Equal("6/20", bar.text.Text);
        Assert.Equal(6f / 20f, bar.barProgress.GetComponent<UIImage>()!.FillAmount, 3);
    }

    [Theory]
    [InlineData(-160f, true, 1f)] // the finger going left brings in the cards on the right
    [InlineData(160f, true, 0f)]
    [InlineData(-160f, false, 0f)] // a swipe that begins off the row leaves it
    public void A_sideways_swipe_on_the_hat_cards_turns_the_row_a_page_when_the_finger_lets_go(float dx, bool onRow, float expected)
    {
        using var f = new RunFixture();
        f.Manager.OpenSkinShop(); // as every restart opens it
        var scroll = f.Find("Canvas/ShopSkin/Scroll").GetComponent<UIScrollView>()!;
        f.Frames(2);
        Assert.True(scroll.Owner.ActiveInHierarchy);
        // Starts at the end the swipe leads away from, as a row already at the far end could not
        // show a turn.
        var startAt = dx < 0f ? 0f : 1f;
        scroll.HorizontalNormalizedPosition = startAt;
        var row = RowOnScreen(scroll);
        var start = onRow ? new Vector2(row.X + row.Width / 2f, row.Y + row.Height / 2f) : new Vector2(row.X + row.Width / 2f, row.YMax + 200f);

        // Step 0 puts the finger down at the start, then eight steps of 20 make up the 160.
        for (var i = 0; i <= 8; i++)
        {
            f.Input.SetPointer(start + new Vector2(dx * i / 8f, 0f), down: true);
            f.Frames(1);
        }
        // Holds for the swipe off the row too: the direction is still read, and only the row must
        // ignore it.
        Assert.Equal(dx < 0f ? SwipeControl.SwipeDirection.Left : SwipeControl.SwipeDirection.Right, SwipeControl.instance!.swipeDir);
        f.Input.SetPointer(start + new Vector2(dx, 0f), down: false);
        f.Frames(2);

        Assert.Equal(onRow ? expected : startAt, scroll.HorizontalNormalizedPosition, 3);
    }

    private static RectF RowOnScreen(UIScrollView scroll)
    {
        // Without a viewport of its own, the scroll view's own rectangle bounds the row.
        var view = scroll.Viewport ?? scroll.Rect!;
        var canvas = scroll.Owner.Scene!.Roots.First(r => r.Name == "Canvas").GetComponent<Canvas>()!;
        return canvas.CanvasToScreen(view.Rect);
    }
}
