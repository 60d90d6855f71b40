/*
 * Checks the value rules of labels and images on bare components, with no scene or engine. Labels
 * turn numbers into text and keep the string while the number stays the same. Images clamp their
 * fill amount and work out from it the part of a rectangle, or the slice of a circle, to draw.
 */
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

public sealed class UIGraphicTests
{
    [Fact]
    public void Setting_the_same_number_keeps_the_same_string()
    {
        var label = new UILabel();
        label.SetText(42);
        var first = label.Text;
        label.SetText(42);
        // Same compares references, so an equal but separate string would fail.
        Assert.Same(first, label.Text);
        Assert.Equal("42", first);
    }

    [Fact]
    public void A_number_after_other_text_is_written_again()
    {
        var label = new UILabel();
        label.SetText(7);
        // Setting the text directly must also drop the remembered number; otherwise the next
        // SetText(7) would look unchanged and leave "Level 7" in place.
        label.Text = "Level 7";
        label.SetText(7);
        Assert.Equal("7", label.Text);
    }

    [Fact]
    public void Numbers_use_the_invariant_form()
    {
        var label = new UILabel();
        // A negative number is used because the minus sign depends on the culture; its length
        // would also show up any group separators.
        label.SetText(-1234567);
        Assert.Equal("-1234567", label.Text);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.01f, 0f)] // a countdown ring stepping past empty
    [InlineData(5f / 3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        // NaN needs a rule of its own, since it fails every comparison and would slip through a
        // plain clamp.
        var image = new UIImage { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0, 0, 50, 40)]
    [InlineData(FillMethod.Horizontal, 1, 50, 0, 50, 40)]
    [InlineData(FillMethod.Vertical, 0, 0, 0, 100, 20)]
    [InlineData(FillMethod.Vertical, 1, 0, 20, 100, 20)]
    [InlineData(FillMethod.None, 0, 0, 0, 100, 40)]
    public void Bar_fills_cut_the_rectangle_from_their_origin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var image = new UIImage { FillMethod = method, FillOrigin = origin, FillAmount = 0.5f };
        // Half of 100 × 40: horizontal fills keep 50 of the width, vertical ones 20 of the height.
        // Origin 1 keeps the far end, so its x or y moves by the part cut off. None ignores the
        // amount.
        Assert.Equal(new RectF(x, y, w, h), image.FilledRect(new RectF(0, 0, 100, 40)));
    }

    [Theory]
    [InlineData(0, true, 270f, -90f)]
    [InlineData(2, true, 90f, -90f)]
    [InlineData(1, false, 0f, 90f)]
    public void A_radial_fill_gives_its_slice(int origin, bool clockwise, float start, float sweep)
    {
        var image = new UIImage { FillMethod = FillMethod.Radial360, FillOrigin = origin, FillClockwise = clockwise, FillAmount = 0.25f };
        // The sweep is 0.25 × 360 = 90 degrees, negative when clockwise. The start angle depends
        // on the origin alone: 0 gives 270, 1 gives 0 and 2 gives 90.
        image.RadialSlice(out var s, out var w);
        Assert.Equal(start, s);
        Assert.Equal(sweep, w);
    }
}
