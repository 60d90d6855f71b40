using System.Globalization;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Services;

/// <summary>The frame-rate counter fed frames of scripted lengths, in a scene of its own.</summary>
public sealed class FrameRateCounterTests
{
    private static (GameFixture Game, FPSCounter Counter, UILabel Label) Make()
    {
        FPSCounter counter = null!;
        UILabel label = null!;
        var game = new GameFixture(new SceneCatalog().Add(new DelegateSceneBuilder("counter", scene =>
        {
            label = scene.CreateObject("Label").AddComponent<UILabel>();
            counter = scene.CreateObject("Counter").AddComponent(new FPSCounter { theText = label });
        })));
        game.Load(0);
        game.Engine.Tick(0f); // the start: an interval of 0.5 s begins
        return (game, counter, label);
    }

    /// <summary>Frame lengths in wall seconds, each worth that times the time scale of game time; "p" is a paused frame.</summary>
    [Theory]
    // the mean of the frames' rates (4, 8, 8), not frames over time (6)
    [InlineData("0.25 0.125 0.125", 1f, 6.6666665f, "7")]
    [InlineData("0.125 0.125 0.125 0.125", 1f, 8f, "8")]
    // in slow or fast motion the rate is still the real one
    [InlineData("0.125 0.125", 2f, 8f, "8")]
    [InlineData("0.25 0.25 0.25 0.25", 0.5f, 4f, "4")]
    // paused frames are left out and the mean stays finite
    [InlineData("0.25 p p p 0.125 0.125", 1f, 6.6666665f, "7")]
    // a mean under 1 clears the label, the value stays
    [InlineData("2", 1f, 0.5f, "")]
    public void The_rate_is_the_mean_of_the_frames_own_rates_over_half_a_second_of_game_time(string frames, float timeScale, float fps, string label)
    {
        var (game, counter, text) = Make();
        using var _ = game;
        var clock = game.Engine.Clock;
        var lengths = frames.Split(' ');

        for (var i = 0; i < lengths.Length; i++)
        {
            Assert.Equal(0f, counter.FPS); // nothing before the interval ends
            if (lengths[i] == "p")
            {
                clock.TimeScale = 0f;
                game.Engine.Tick(1f / 60f);
                continue;
            }
            clock.TimeScale = timeScale;
            game.Engine.Tick(float.Parse(lengths[i], CultureInfo.InvariantCulture));
        }

        Assert.Equal(fps, counter.FPS, 4);
        Assert.Equal(label, text.Text);
    }

    [Fact]
    public void Each_interval_starts_afresh()
    {
        var (game, counter, text) = Make();
        using var _ = game;

        game.Engine.Tick(0.5f);
        Assert.Equal(2f, counter.FPS);
        for (var i = 0; i < 30; i++) game.Engine.Tick(1f / 60f);

        Assert.Equal(60f, counter.FPS, 2);
        Assert.Equal("60", text.Text);
    }

    [Fact]
    public void A_counter_without_a_label_measures_all_the_same()
    {
        using var game = new GameFixture(new SceneCatalog().Add(new DelegateSceneBuilder("empty", _ => { })));
        game.Load(0);
        var made = Singleton<FPSCounter>.Instance!;
        game.Frames(31);

        Assert.Null(made.theText);
        Assert.Equal(60f, made.FPS, 2);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }
}
