using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Run;

/// <summary>The human-like player keeps a person's limits, and its record of an attempt adds up.</summary>
public sealed class HumanPilotTests
{
    [Theory]
    [InlineData(3, HumanStyle.Both)]
    [InlineData(5, HumanStyle.Tap)]
    [InlineData(8, HumanStyle.Hold)]
    public void It_presses_no_faster_than_six_times_a_second_and_records_its_first_attempt_whole(int seed, HumanStyle style)
    {
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog(), seed: seed);
        var record = HumanPilot.Attach(game.Engine, style);
        game.Load(1);
        var input = InputState.Of(game.Engine);
        var presses = new List<double>();
        var held = false;
        for (var frame = 0; frame < 200 * 60 && record.First is not { Ended: true }; frame++)
        {
            game.Frames(1);
            var now = input.IsHeld(GameActions.Jump);
            if (now && !held) presses.Add(game.Engine.Clock.UnscaledSeconds);
            held = now;
        }

        var attempt = Assert.IsType<HumanAttempt>(record.First);
        Assert.True(attempt.Ended, "the first attempt ends within 200 s");
        Assert.True(presses.Count > 20, $"{presses.Count} presses");
        var closest = presses.Zip(presses.Skip(1), (a, b) => b - a).Min();
        Assert.True(closest >= HumanPilot.MinPressIntervalSeconds - 1.5 / 60, $"two presses {closest:F3} s apart");
        Assert.Equal(attempt.Finished, attempt.DeathCause is null);
        if (!attempt.Finished) Assert.Equal(3, attempt.LivesToWalkers + attempt.LivesToWires);
        else Assert.True(attempt.LivesToWalkers + attempt.LivesToWires < 3);
        Assert.Equal(attempt.LivesToWalkers, attempt.WalkerHits);
        Assert.Equal(Math.Max(0, attempt.WalkerHits - 1), attempt.HitGaps.Count);
        Assert.Equal(0, attempt.HitsWithin(GameScene.HitGraceSeconds));
        Assert.Equal(0, game.Engine.ExceptionCount);
    }
}
