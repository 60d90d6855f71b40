/*
 * Runs the engine and bare clocks through long series of frames and checks that game time, routine
 * waits, delayed destroys and physics steps land on exact counts. The engine tests build a scene
 * through EngineFixture, tick it by hand and watch it through two small components, one noting the
 * frame on which a wait ended and one calling back on each physics step. The others call GameClock
 * directly, without a scene.
 */
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Tests.Time;

/// <summary>Game time over long play: frames add up exactly, so waits and steps fall on the right frame after hours.</summary>
public sealed class GameClockTests
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Stays -1 while the wait is running, as frame counts don't go below zero.
        /// </summary>
        public long ResumedOnFrame = -1;

        public IEnumerator<Wait> WaitFor(float seconds)
        {
            yield return Wait.ForSeconds(seconds);
            ResumedOnFrame = Clock.FrameCount;
        }
    }

    private const float FiftyHz = 0.02f;
    private const float SixtyHz = 1f / 60f;

    /// <summary>
    /// Each expected count is the wait divided by the frame length: 10.1 s at 0.02 s is 505 frames,
    /// and 3600 s at 1/60 s is 216,000. Plain float sums would drift over that many frames and end
    /// a wait early or late.
    /// </summary>
    [Theory]
    // wait, frame length, frames until the whole wait has passed
    [InlineData(0.2f, FiftyHz, 10)]
    [InlineData(10.1f, FiftyHz, 505)]
    [InlineData(45f, FiftyHz, 2250)]
    [InlineData(60f, FiftyHz, 3000)]
    [InlineData(3600f, FiftyHz, 180_000)]
    [InlineData(0.15f, SixtyHz, 9)]
    [InlineData(60f, SixtyHz, 3600)]
    [InlineData(3600f, SixtyHz, 216_000)]
    public void Waits_and_delayed_destroys_end_on_the_first_frame_at_which_their_length_has_passed(float seconds, float frame, int frames)
    {
        Host host = null!;
        SceneObject doomed = null!;
        using var fx = new EngineFixture(scene =>
        {
            host = scene.CreateObject("host").AddComponent<Host>();
            doomed = scene.CreateObject("doomed");
        });
        fx.Frames(7, frame); // start off a whole second, as a wait in the middle of play does
        var start = fx.Engine.Clock.FrameCount;
        host.StartRoutine(host.WaitFor(seconds));
        fx.Scene.Destroy(doomed, seconds);

        // Stops one frame short, where neither the wait nor the destroy may have happened; the
        // single frame after it must end both.
        fx.Frames(frames - 1, frame);
        Assert.Equal(-1, host.ResumedOnFrame);
        Assert.False(doomed.IsDestroyed);
        fx.Frames(1, frame);
        Assert.Equal(start + frames, host.ResumedOnFrame);
        Assert.True(doomed.IsDestroyed);
    }

    /// <summary>
    /// Each row covers 600 s: 30,000 frames of 0.02 s, 36,000 of 1/60 s or 18,000 of 1/30 s. At
    /// 0.02 s a step, each gives 30,000 steps.
    /// </summary>
    [Theory]
    [InlineData(FiftyHz, 30_000)]
    [InlineData(SixtyHz, 36_000)]
    [InlineData(1f / 30f, 18_000)]
    public void Ten_minutes_of_frames_make_exactly_thirty_thousand_physics_steps_none_doubled(float frame, int frames)
    {
        var steps = 0;
        var stepsThisFrame = new List<int>();
        using var fx = new EngineFixture(scene => scene.CreateObject("counter").AddComponent(new StepCounter(() => steps++)));
        for (var i = 0; i < frames; i++)
        {
            var before = steps;
            fx.Engine.Tick(frame);
            stepsThisFrame.Add(steps - before);
        }

        Assert.Equal(30_000, fx.Engine.Clock.PhysicsStepCount);
        Assert.Equal(30_000, steps);
        // Frames at or below the step length never catch up: at most one step each, so none is late.
        var most = frame <= FiftyHz ? 1 : 2;
        // At 50 Hz each frame makes exactly one step, at 60 Hz none or one, and at 30 Hz one or
        // two.
        Assert.All(stepsThisFrame, n => Assert.InRange(n, frame >= FiftyHz ? 1 : 0, most));
        // The tolerance is for 1/60 and 1/30, which have no exact float or decimal form.
        Assert.Equal(600.0, fx.Engine.Clock.GameSeconds, 1e-3);
    }

    [Fact]
    public void Physics_steps_keep_time_across_scene_loads()
    {
        var steps = 0;
        using var fx = new EngineFixture(scene => scene.CreateObject("counter").AddComponent(new StepCounter(() => steps++)));
        for (var i = 0; i < 36_000; i++)
        {
            // Loads at frames whose physics time is part-way through a step.
            if (i is 5 or 20_003) fx.Engine.LoadScene(0);
            fx.Engine.Tick(SixtyHz);
            // Fixed time must remain a whole number of steps after each frame, including those
            // that load a scene; a load that shifted it by part of a step would fail here.
            Assert.Equal(0, fx.Engine.Clock.FixedTicks % GameClock.FixedStepTicks);
        }

        Assert.Equal(30_000, fx.Engine.Clock.PhysicsStepCount);
        // Shows that the loads really replaced the scene, so the step count above did span them.
        Assert.NotSame(fx.Scene, fx.Engine.CurrentScene);
    }

    [Fact]
    public void Fifty_hertz_frames_sum_to_exact_game_time_and_half_speed_halves_it()
    {
        var clock = new GameClock();
        for (var i = 0; i < 30_000; i++) clock.BeginFrame(FiftyHz);
        Assert.Equal(600.0, clock.GameSeconds);
        Assert.Equal(FiftyHz, clock.DeltaSeconds);

        clock.TimeScale = 0.5f;
        for (var i = 0; i < 30_000; i++) clock.BeginFrame(FiftyHz);
        // 600 s at full speed plus 30,000 frames at half of 0.02 s, which is 300 s, makes 900;
        // unscaled time gains the full 600 and reaches 1200.
        Assert.Equal(900.0, clock.GameSeconds);
        Assert.Equal(1200.0, clock.UnscaledSeconds);
        Assert.Equal(0.01f, clock.DeltaSeconds);
        Assert.Equal(FiftyHz, clock.UnscaledDeltaSeconds);
    }

    /// <summary>
    /// A second is 1,000,000,000 ticks, so 0.02 becomes 20,000,000. Negative and NaN lengths count
    /// as zero, and lengths beyond the range of a long stop at its maximum.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 20_000_000L)]
    [InlineData(0.2f, 200_000_000L)] // the float is a little above 0.2; it stands for 0.2
    [InlineData(10.1f, 10_100_000_000L)]
    [InlineData(3600f, 3_600_000_000_000L)]
    [InlineData(0f, 0L)]
    [InlineData(-1f, 0L)]
    [InlineData(float.NaN, 0L)]
    [InlineData(float.PositiveInfinity, long.MaxValue)]
    [InlineData(1e30f, long.MaxValue)]
    public void Seconds_become_ticks_as_the_decimal_they_stand_for(float seconds, long ticks) =>
        Assert.Equal(ticks, GameClock.ToTicks(seconds));

    [Fact]
    public void A_wait_too_long_to_count_never_ends_and_time_never_wraps()
    {
        Host host = null!;
        using var fx = new EngineFixture(scene => host = scene.CreateObject("host").AddComponent<Host>());
        fx.Frames(3);
        // Three frames have already passed, so the present plus this wait exceeds a long; a
        // deadline that wrapped to a negative number would end the wait at once.
        host.StartRoutine(host.WaitFor(float.MaxValue));
        fx.Frames(200, FiftyHz);
        Assert.Equal(-1, host.ResumedOnFrame);

        // One absurd frame saturates instead of wrapping round to the past.
        var clock = new GameClock();
        // The first second makes the huge frame push the sum over the limit, and the last one
        // checks that the clock then stays there.
        clock.BeginFrame(1f);
        clock.BeginFrame(float.MaxValue);
        clock.BeginFrame(1f);
        Assert.Equal(long.MaxValue, clock.GameTicks);
        Assert.Equal(long.MaxValue, clock.UnscaledTicks);
    }

    private sealed class StepCounter(Action onStep) : Component, IPhysicsStep
    {
        public void OnPhysicsStep() => onStep();
    }
}
