/*
 * Builds a StatusBar from bare scene objects and steps it frame by frame, to check its timing as
 * well as its end values. Fill and icon are sampled in mid-animation and again once it has had
 * time to finish, while labels are read as text. Make returns the running game along with the bar,
 * and the caller has to dispose it.
 */
using System.Numerics;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The status bar on pieces of its own, stepped at 60 frames a second.</summary>
public sealed class StatusBarTests
{
    private static (GameFixture Game, StatusBar Bar, UIImage Fill) Make(float max)
    {
        // Assigned inside the scene builder, which runs in game.Load below; it must not be read
        // before that.
        StatusBar bar = null!;
        var game = new GameFixture(new SceneCatalog().Add(new DelegateSceneBuilder("bar", scene =>
        {
            var root = scene.CreateObject("Bar");
            var fill = scene.CreateObject("Fill", root);
            fill.AddComponent(new UIImage { FillMethod = FillMethod.Horizontal, FillAmount = 0f });
            bar = root.AddComponent(new StatusBar
            {
                maxValue = max,
                barProgress = fill,
                icon = scene.CreateObject("Icon", root),
                text = scene.CreateObject("Text", root).AddComponent<UILabel>(),
                LevelText = scene.CreateObject("Level", root).AddComponent<UILabel>(),
            });
        })));
        game.Load(0);
        game.Frames(1);
        return (game, bar, bar.barProgress.GetComponent<UIImage>()!);
    }

    [Theory]
    // the fill runs from where it stands; over the maximum it runs towards 5/3 (0.83 halfway, so full before the end), the label shows 3/3
    [InlineData(3f, "5", 0.8333f, 1f, "3/3")]
    [InlineData(4f, "1 2", 0.375f, 0.5f, "2/4")]
    [InlineData(4f, "2.5", 0.3125f, 0.625f, "2.5/4")]
    [InlineData(8f, "6 2", 0.5f, 0.25f, "2/8")]
    public void Add_sets_the_value_and_runs_the_fill_to_it_in_a_fifth_of_a_second(float max, string values, float halfway, float end, string label)
    {
        var (game, bar, fill) = Make(max);
        using var _ = game;
        // Add replaces the value instead of summing: "1 2" on a maximum of 4 ends at 2/4. Its last
        // run goes from 0.25 to 0.5, hence 0.375 halfway.
        var nums = values.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        foreach (var n in nums[..^1])
        {
            bar.Add(n);
            // Half a second lets the earlier fill finish, so the last run starts from a known
            // place.
            game.Seconds(0.5f);
        }

        bar.Add(nums[^1]);
        // Six frames are 0.1 s, half of the run; the ten after that pass its end at frame 12.
        game.Frames(6);
        var mid = fill.FillAmount;
        game.Frames(10);

        Assert.Equal(halfway, mid, 2);
        Assert.Equal(end, fill.FillAmount, 3);
        Assert.Equal(label, bar.text.Text);
    }

    [Fact]
    public void Each_change_pulses_the_icon_and_it_comes_back_to_its_size()
    {
        var (game, bar, _) = Make(4f);
        using var __ = game;

        bar.Add(1f);
        game.Frames(1);
        Assert.True(bar.icon.Transform.LocalScale.X > 1f);
        // Added while the first pulse is still under way, so the exact return to One shows that
        // overlapping pulses don't leave the icon enlarged.
        bar.Add(2f);
        game.Seconds(0.2f);

        Assert.Equal(Vector3.One, bar.icon.Transform.LocalScale);
    }

    [Fact]
    public void Reset_empties_the_bar_at_once_and_for_good_and_leaves_the_label()
    {
        var (game, bar, fill) = Make(4f);
        using var _ = game;
        bar.Add(2f);
        // Three frames leave the fill in mid-run. Reset has to stop that run as well, or the fill
        // would climb to 0.5 during the wait below.
        game.Frames(3);

        bar.Reset();
        Assert.Equal(0f, fill.FillAmount);
        game.Seconds(0.5f);

        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal(0f, bar.currentValue);
        Assert.Equal("2/4", bar.text.Text);
    }

    [Fact]
    public void The_maximum_and_the_level_rewrite_their_labels()
    {
        var (game, bar, _) = Make(4f);
        using var __ = game;

        bar.SetMaxValue(8);
        bar.SetLevel(4);

        Assert.Equal("0/8", bar.text.Text);
        Assert.Equal("Level 4", bar.LevelText.Text);
    }
}
