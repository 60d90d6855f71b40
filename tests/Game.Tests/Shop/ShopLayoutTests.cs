/*
 * Measures the shops and nearby controls as rectangles on the reference canvas and checks that
 * they neither collide nor get cut off. RectOf and Drawn fetch the rectangles, Overlap and Inside
 * compare them, and Y grows upwards, so Y is a lower edge and YMax an upper one. Tests that change
 * the layout step the game before measuring, as the new positions are read after the frame.
 * Several tests gather the names of offending pieces and expect an empty list, so a failure says
 * which ones collide.
 */
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Shop;

/// <summary>The shops laid out on the 9:16 canvas: nothing a player needs is covered or cut off.</summary>
public sealed class ShopLayoutTests
{
    private static RectF RectOf(SceneObject obj) => obj.GetComponent<UIRect>()!.Rect;

    /// <summary>
    /// The comparisons are strict, so rectangles that share an edge do not overlap: spans 0 to 10
    /// and 10 to 20 are apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// The margin of 0.01 absorbs floating-point rounding when an edge lies exactly on the border.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.Y >= outer.Y - 0.01f && inner.YMax <= outer.YMax + 0.01f;

    /// <summary>
    /// Takes the visual rectangle instead of the layout one that RectOf reads, for the pieces that
    /// are judged by where they appear.
    /// </summary>
    private static RectF Drawn(SceneObject obj) => obj.GetComponent<UIRect>()!.VisualRect;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_open_hat_shop_small_or_wide_leaves_the_fly_and_poo_controls_the_title_and_the_bird_free(bool wide)
    {
        using var f = new RunFixture();
        // A restart ends with the hat shop open in its small form, and the tap on AllHats widens
        // it.
        f.Manager.RestartGame();
        if (wide) Assert.True(f.Tap("Canvas/ShopSkin/AllHats"));
        f.Seconds(0.5f);
        var sheet = f.Manager.ShopSkin.GetComponent<HatShopSheet>()!;
        Assert.Equal(wide, sheet.IsWide);
        Assert.Equal(!wide, f.Manager.ShopSkin.FindChild("AllHats")!.ActiveSelf);
        var shop = Drawn(f.Manager.ShopSkin);
        // The small shop's area runs from the tab's lower corner to the sheet's upper corner.
        // Measuring the sheet alone would miss a tab that covers something below.
        if (!wide) shop = RectF.FromMinMax(Drawn(f.Manager.ShopSkin.FindChild("AllHats")!).Min, shop.Max); // the tab hangs under it
        Assert.True(f.Manager.ShopSkin.ActiveSelf);
        Assert.True(Inside(shop, Canvas.ReferenceRect));
        Assert.False(Overlap(shop, RectOf(f.Find("Canvas/InGameUI/JumpButton/PooButton"))));
        Assert.False(Overlap(shop, RectOf(f.Find("Canvas/InGameUI/JumpButton/Hint"))));
        Assert.False(Overlap(shop, RectOf(f.Manager.CoinCounterHolder)));
        var title = f.Manager.TutorialUI.FindChild("Title")!;
        Assert.Equal(!wide, title.ActiveSelf); // opened wide, it would cut through the title, which steps aside
        if (!wide) Assert.False(Overlap(shop, RectOf(title)));
        Assert.False(Overlap(shop, Drawn(f.Manager.TutorialUI.FindChild("Hint")!)));
        // Small, it leaves most of the screen to the call to play.
        if (!wide) Assert.True(shop.Width * shop.Height < 0.15f * Canvas.ReferenceWidth * Canvas.ReferenceHeight, $"the small shop covers {shop}");
        // The shell's corner buttons are away while it is open, so neither covers the shop's own pieces.
        Assert.False(Corvalen.Framework.CorvaManager.Instance!.SettingsButton.ActiveInHierarchy);
        Assert.False(f.Find("Canvas/InGameUI/PauseButton").ActiveInHierarchy);
        // The free-coins button may be absent, and these checks then do not run.
        if (f.Manager.ShopSkin.FindChild("FreeCoins") is { } free)
        {
            Assert.False(Overlap(RectOf(free), RectOf(f.Manager.ShopSkin.FindChild("Title")!)));
            Assert.False(Overlap(RectOf(free), RectOf(f.Manager.ShopSkin.FindChild("Close")!)));
        }
        // The bird stands on the pavement in the lower third of the picture.
        Assert.True(shop.Y > Canvas.ReferenceHeight * 0.45f, $"the shop reaches down to {shop.Y}");
    }

    [Fact]
    public void The_shells_side_buttons_stay_clear_of_the_shop_cards_and_the_middle_panels()
    {
        using var f = new RunFixture();
        // Descendants leaves out its starting object, so each root is put back in front to be
        // searched too.
        var gm = f.Manager;
        var shellButtons = f.Scene.Roots.SelectMany(r => Descendants(r).Prepend(r))
            .Where(o => o.Name is "SettingsButton" or "PauseButton").Select(RectOf).ToArray();
        // If the buttons were renamed, the search would find none and the test below would pass
        // without checking anything.
        Assert.NotEmpty(shellButtons);
        var covered = Enumerable.Range(0, gm.gift_buttons.ChildCount).Select(i => (gm.gift_buttons.GetChild(i).Name, RectOf(gm.gift_buttons.GetChild(i))))
            .Append(("LevelCompleteUI", RectOf(gm.LevelCompleteUI)))
            .Append(("DeathUI", RectOf(f.Find("Canvas/DeathUI"))))
            .Where(p => shellButtons.Any(b => Overlap(b, p.Item2)))
            .Select(p => p.Item1);
        Assert.Empty(covered);
    }

    [Fact]
    public void The_tutorials_lines_the_title_and_the_free_cart_button_do_not_touch()
    {
        using var f = new RunFixture();
        var pieces = new[] { "Title", "Bubble", "Hint", "Keys" }.Select(n => (Name: n, Rect: RectOf(f.Manager.TutorialUI.FindChild(n)!)))
            .Append((Name: "RewardButton", Rect: RectOf(f.Manager.RewardButtonUI)))
            .ToArray();
        // Skipping the first i + 1 pieces compares each pair once and no piece with itself: five
        // pieces make 10 pairs.
        var touching = pieces.SelectMany((a, i) => pieces.Skip(i + 1).Where(b => Overlap(a.Rect, b.Rect)).Select(b => $"{a.Name} and {b.Name}"));
        Assert.Empty(touching);
    }

    /// <summary>
    /// Position 0 is the left end of the strip and 1 the right end, so the eight cards split evenly
    /// into 1 to 4 and 5 to 8.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 1, 2, 3, 4 })]
    [InlineData(1f, new[] { 5, 6, 7, 8 })]
    public void Four_hat_cards_show_whole_at_a_time_and_a_drag_brings_the_others(float position, int[] whole)
    {
        using var f = new RunFixture();
        var view = f.Find("Canvas/ShopSkin/Scroll");
        var scroll = view.GetComponent<UIScrollView>()!;
        scroll.HorizontalNormalizedPosition = position;
        f.Frames(1);
        var viewport = RectOf(view);
        // A card counts when it lies wholly inside the viewport, so one cut off at the edge is
        // left out.
        var shown = Enumerable.Range(1, 8).Where(h => Inside(RectOf(f.Manager.hats_buttons.GetChild(h - 1)), viewport)).ToArray();
        Assert.Equal(whole, shown);
        // Content wider than the viewport is what gives the drag something to move.
        Assert.True(scroll.Overflow > 0f);
    }

    [Fact]
    public void An_arrow_shows_where_more_cards_lie_and_a_tap_on_it_slides_them_in()
    {
        using var f = new RunFixture();
        f.Manager.OpenSkinShop();
        var (left, right) = (f.Find("Canvas/ShopSkin/Left"), f.Find("Canvas/ShopSkin/Right"));
        f.Frames(1);
        // The strip starts at its left end, so the right arrow alone is shown.
        Assert.Equal((false, true), (left.ActiveSelf, right.ActiveSelf));

        Assert.True(f.Tap("Canvas/ShopSkin/Right"));
        f.Frames(1);
        // One tap reaches the far end, because four of the eight cards fit in the view and one
        // step brings in the rest.
        Assert.Equal(1f, f.Find("Canvas/ShopSkin/Scroll").GetComponent<UIScrollView>()!.HorizontalNormalizedPosition);
        Assert.Equal((true, false), (left.ActiveSelf, right.ActiveSelf));
        Assert.False(f.Manager.GameStarted); // the tap went to the arrow, not to the jump control under the shop

        Assert.True(f.Tap("Canvas/ShopSkin/Left"));
        f.Frames(1);
        Assert.Equal((false, true), (left.ActiveSelf, right.ActiveSelf));
    }

    [Fact]
    public void Every_cards_name_picture_and_price_lie_inside_it_without_touching()
    {
        using var f = new RunFixture();
        foreach (var card in Enumerable.Range(0, f.Manager.hats_buttons.ChildCount).Select(f.Manager.hats_buttons.GetChild)
                     .Concat(Enumerable.Range(0, f.Manager.gift_buttons.ChildCount).Select(f.Manager.gift_buttons.GetChild)))
        {
            var box = RectOf(card);
            var face = card.GetChild(0);
            // The name and picture are looked up on the card's face, child 0, while the price is
            // child 2 of the card itself.
            var (name, picture, price) = (RectOf(face.FindChild("Name")!), RectOf(face.FindChild("Picture")!), RectOf(card.GetChild(2)));
            Assert.True(Inside(name, box) && Inside(picture, box) && Inside(price, box), card.Name);
            Assert.False(Overlap(picture, price), $"{card.Name}: picture and price");
            // The name may dip up to 12 units into the picture. With the picture's top at 200, a
            // name whose lower edge is at 190 passes and one at 185 fails.
            Assert.False(Overlap(name, picture) && name.Y < picture.YMax - 12f, $"{card.Name}: name and picture");
        }
    }

    [Fact]
    public void No_control_of_the_game_scene_lies_in_the_banner_strip()
    {
        using var f = new RunFixture();
        var canvas = f.Find("Canvas");
        // The jump control is exempt. Any other button fails if its lower edge is below the top of
        // the strip, even when the rest of it is clear.
        var low = Descendants(canvas)
            .Where(o => o.GetComponent<UIButton>() is not null && !ReferenceEquals(o, f.Manager.JumpButton))
            .Where(o => RectOf(o).Y < UiKit.BannerStrip)
            .Select(o => $"{o.Name} at {RectOf(o).Y}");
        Assert.Empty(low);
    }

    /// <summary>
    /// Yields children at all depths but not the object passed in, so a caller that needs the root
    /// must add it.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject obj)
    {
        for (var i = 0; i < obj.ChildCount; i++)
        {
            yield return obj.GetChild(i);
            foreach (var d in Descendants(obj.GetChild(i))) yield return d;
        }
    }
}
