/*
 * Pins down how a slider turns assignments, range changes and pointer drags into a value, and when
 * it reports a change. The tests of clamping, events and the normalised value use a bare UISlider,
 * while those of the fill, the handle and dragging put one in a UITestScene, which supplies
 * rectangles and pointer input. Each test builds its own slider, so no state passes between them.
 */
using System.Numerics;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

public sealed class UISliderTests
{
    [Theory]
    [InlineData(0f, 100f, 50f, 50f)]
    [InlineData(0f, 100f, 130f, 100f)]   // the game sets progress unclamped; the slider clamps
    [InlineData(0f, 100f, -5f, 0f)]
    [InlineData(0f, 100f, float.NaN, 0f)]
    [InlineData(0f, 100f, float.PositiveInfinity, 100f)]
    [InlineData(2f, 2f, 7f, 2f)]         // empty range
    [InlineData(10f, 0f, 4f, 4f)]        // reversed range still bounds the value
    [InlineData(10f, 0f, 12f, 10f)]
    public void The_value_is_kept_in_range(float min, float max, float set, float expected)
    {
        // The range is complete before the value is set, so each row tests a single clamp: with 10
        // to 0, setting 4 stays 4 and 12 comes back as 10.
        var slider = new UISlider { MinValue = min, MaxValue = max };
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Theory]
    [InlineData(80f, 0f, 50f, 50f)]   // max lowered below the value
    [InlineData(20f, 30f, 100f, 30f)] // min raised above the value
    [InlineData(40f, 0f, 100f, 40f)]  // value inside the new range stays
    public void Changing_the_range_pulls_the_value_back_in_and_says_so(float value, float newMin, float newMax, float expected)
    {
        // Initialisers assign in written order, so Value comes last, when the 0 to 100 range is
        // already in place.
        var slider = new UISlider { MinValue = 0f, MaxValue = 100f, Value = value };
        var reported = new List<float>();
        // Subscribed after the slider is built, so that only the range changes below are recorded.
        slider.ValueChanged += reported.Add;

        // With 20 and a new minimum of 30 the value moves here, and the new maximum then changes
        // nothing: one report, not two.
        slider.MinValue = newMin;
        slider.MaxValue = newMax;

        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected == value ? [] : new List<float> { expected }, reported);
    }

    [Fact]
    public void Setting_the_same_or_a_clamped_same_value_raises_nothing()
    {
        var slider = new UISlider { MaxValue = 100f, Value = 100f };
        var raised = 0;
        slider.ValueChanged += _ => raised++;

        slider.Value = 100f;
        // 250 clamps to the 100 already held, so this counts as no change.
        slider.Value = 250f;
        slider.SetValueWithoutNotify(10f);

        Assert.Equal(0, raised);
        Assert.Equal(10f, slider.Value);
    }

    [Theory]
    [InlineData(0f, 100f, 25f, 0.25f)]
    [InlineData(-1f, 1f, 0f, 0.5f)]
    [InlineData(5f, 5f, 5f, 0f)]
    public void Normalised_value_is_the_place_in_the_range(float min, float max, float value, float normalised)
    {
        var slider = new UISlider { MinValue = min, MaxValue = max, Value = value };
        // The last argument is decimal places; the empty range 5 to 5 must give 0, not the NaN of
        // 0/0.
        Assert.Equal(normalised, slider.NormalizedValue, 5);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value()
    {
        using var ui = new UITestScene();
        var bar = ui.Box("bar", new RectF(0, 0, 1000, 40));
        var fill = ui.Scene.CreateObject("fill", bar).AddComponent<UIRect>().Stretch();
        var handle = ui.Scene.CreateObject("handle", bar).AddComponent<UIRect>().SetSize(new Vector2(20, 40));
        var slider = bar.AddComponent(new UISlider { MaxValue = 100f, FillRect = fill, HandleRect = handle });

        slider.Value = 30f;

        Assert.Equal(new RectF(0, 0, 300, 40), fill.Rect);
        // The handle is 20 wide, so its centre, not its left edge, has to sit at 300.
        Assert.Equal(300f, handle.Rect.Center.X, 3);
    }

    [Fact]
    public void Dragging_moves_the_value_only_when_interactable()
    {
        using var ui = new UITestScene();
        var bar = ui.Box("bar", new RectF(0, 0, 1000, 40));
        var slider = bar.AddComponent(new UISlider { MaxValue = 10f });

        ui.UI.PointerDown(new Vector2(200, 20));
        ui.UI.PointerMove(new Vector2(700, 500)); // off the bar vertically still drags
        ui.UI.PointerUp(new Vector2(700, 500));
        Assert.Equal(7f, slider.Value, 4);

        slider.Interactable = false;
        // Were this press taken, 100 of 1000 on a range of 10 would set the value to 1.
        ui.UI.PointerDown(new Vector2(100, 20));
        ui.UI.PointerUp(new Vector2(100, 20));
        Assert.Equal(7f, slider.Value, 4);
    }
}
