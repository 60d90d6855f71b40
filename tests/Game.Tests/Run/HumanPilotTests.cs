/*
 * Lets a HumanPilot play the first level through the engine and judges it from outside. Attach
 * comes before Load in both tests and returns a record that fills up while frames run. The first
 * test compares that record with the jump control as InputState shows it, the second compares the
 * pilot's own held time with the bird's. Both loops are capped in frames, so a pilot that gets
 * stuck fails an assertion instead of hanging the run.
 */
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
        // The pattern also matches while First is null, so the loop runs on before an attempt is
        // recorded.
        for (var frame = 0; frame < 200 * 60 && record.First is not { Ended: true }; frame++)
        {
            game.Frames(1);
            var now = input.IsHeld(GameActions.Jump);
            // Only the change from released to held counts, so a long hold is one press.
            if (now && !held) presses.Add(game.Engine.Clock.UnscaledSeconds);
            held = now;
        }

        var attempt = Assert.IsType<HumanAttempt>(record.First);
        Assert.True(attempt.Ended, "the first attempt ends within 200 s");
        Assert.True(presses.Count > 20, $"{presses.Count} presses");
        // Presses at 1.0, 1.2 and 1.5 s give gaps of 0.2 and 0.3, so 0.2 is tested.
        var closest = presses.Zip(presses.Skip(1), (a, b) => b - a).Min();
        // Presses are seen only at frame ends, hence the allowance of one and a half frames, 0.025
        // s.
        Assert.True(closest >= HumanPilot.MinPressIntervalSeconds - 1.5 / 60, $"two presses {closest:F3} s apart");
        Assert.Equal(attempt.Finished, attempt.DeathCause is null);
        if (!attempt.Finished) Assert.Equal(3, attempt.LivesToWalkers + attempt.LivesToWires);
        else Assert.True(attempt.LivesToWalkers + attempt.LivesToWires < 3);
        Assert.Equal(attempt.LivesToWalkers, attempt.WalkerHits);
        // Three hits have two gaps; Max keeps zero hits from expecting -1.
        Assert.Equal(Math.Max(0, attempt.WalkerHits - 1), attempt.HitGaps.Count);
        Assert.Equal(0, attempt.HitsWithin(GameScene.HitGraceSeconds));
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    [Fact]
    public void Playing_on_it_continues_after_a_death_and_after_a_level_end_and_keeps_the_birds_time_towards_the_next_flap()
    {
        using var game = new GameFixture(FeatherdropScenes.CreateCatalog(), seed: 4);
        var record = HumanPilot.Attach(game.Engine, HumanStyle.Both, playsOn: true);
        game.Load(1);
        var pilot = game.Engine.CurrentScene!.FindComponent<HumanPilot>()!;
        var player = GameManager.Instance!.PlayerControl;
        // The last attempt has no partner in the Zip, so an ending counts only once another
        // attempt has followed it.
        bool AfterEach(Func<HumanAttempt, bool> ending) =>
            record.Attempts.Zip(record.Attempts.Skip(1)).Any(p => p.First.Ended && ending(p.First));
        var worst = 0f;
        for (var frame = 0; frame < 400 * 60 && !(AfterEach(a => a.Finished) && AfterEach(a => !a.Finished)); frame++)
        {
            game.Frames(1);
            // The game lets go of the control itself at a level's end: a pilot that missed it misjudged every second flap after.
            worst = MathF.Max(worst, MathF.Abs(pilot.HeldTowardsFlap - player.HeldTowardsFlap));
        }

        Assert.True(AfterEach(a => !a.Finished), "an attempt after a death");
        Assert.True(AfterEach(a => a.Finished), "an attempt after a level end");
        Assert.True(worst < 1e-4f, $"the pilot's held time was {worst:F3} s off the bird's");
        Assert.All(record.Attempts.SkipLast(1), a => Assert.True(a.Ended));
        Assert.Equal(0, game.Engine.ExceptionCount);
    }
}
