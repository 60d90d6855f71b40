/*
 * Checks how routines started on a component step through their waits, end, and release what they
 * wait for, and how work queued from another thread gets run. Most tests take an engine and a host
 * component from Make, start a Record iterator on the host, then advance time by hand with Frames.
 * Record notes the clock's frame count at its start and after each wait, so the list's length
 * tells how far a routine got and its values tell when. The fixture sits in a using variable, so
 * it is disposed when the test returns.
 */
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Tests.Time;

public sealed class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The test decides when the request is done by setting IsDone. Releases is a count, not a
    /// flag, so a double release would show as 2.
    /// </summary>
    private sealed class FakeRequest : IRoutineAwaitable
    {
        public bool IsDone { get; set; }
        public int Releases;
        public void Release() => Releases++;
    }

    private static (EngineFixture Fixture, Host Host) Make()
    {
        // Filled in by the scene callback, so it holds a real component only once the fixture has
        // built its scene.
        Host host = null!;
        var f = new EngineFixture(scene => host = scene.CreateObject("Host").AddComponent<Host>());
        f.Frames(1);
        return (f, host);
    }

    /// <summary>
    /// As an iterator it runs nothing until first stepped. A routine that gets through n waits
    /// leaves n + 1 entries.
    /// </summary>
    private static IEnumerator<Wait> Record(List<long> frames, GameClock clock, params Wait[] waits)
    {
        frames.Add(clock.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(clock.FrameCount);
        }
    }

    [Fact]
    public void First_step_runs_at_once_and_each_wait_resumes_on_the_right_frame()
    {
        var (f, host) = Make();
        using var _ = f;
        var frames = new List<long>();
        var start = f.Engine.Clock.FrameCount;

        // 0.1 s at 1/60 s frames ends exactly on the sixth frame boundary.
        host.StartRoutine(Record(frames, f.Engine.Clock, Wait.NextFrame, Wait.ForSeconds(0.1f), Wait.ForSeconds(0f)));
        // The first entry comes before any frame passes, NextFrame adds 1, the 0.1 s wait adds 6,
        // and the zero-second wait still costs a whole frame: start + 8.
        f.Frames(20);

        Assert.Equal([start, start + 1, start + 7, start + 8], frames);
    }

    [Fact]
    public void Time_scale_zero_halts_game_time_waits_but_not_frame_waits()
    {
        var (f, host) = Make();
        using var _ = f;
        var frames = new List<long>();
        f.Engine.Clock.TimeScale = 0;
        host.StartRoutine(Record(frames, f.Engine.Clock, Wait.NextFrame, Wait.ForSeconds(0.05f)));

        // The frame wait passes and gives the second entry; the timed wait makes no progress
        // however many frames run.
        f.Frames(100);
        Assert.Equal(2, frames.Count);
        Assert.Equal(0, f.Engine.Clock.DeltaSeconds);

        f.Engine.Clock.TimeScale = 1;
        // 0.05 s is three frames of 1/60 s; the fourth is slack.
        f.Frames(4);
        Assert.Equal(3, frames.Count);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("hide")]
    [InlineData("destroy")]
    public void A_routine_ends_when_stopped_or_its_object_is_hidden_or_destroyed_and_releases_its_request(string how)
    {
        var (f, host) = Make();
        using var _ = f;
        var request = new FakeRequest();
        var frames = new List<long>();
        var handle = host.StartRoutine(Record(frames, f.Engine.Clock, Wait.For(request), Wait.NextFrame));
        f.Frames(2);
        Assert.True(handle.IsRunning);

        switch (how)
        {
            case "stop": handle.Stop(); break;
            case "hide": host.Owner.SetActive(false); break;
            default: f.Scene.Destroy(host.Owner); break;
        }
        // Set only after the routine should have ended: one that was still waiting would resume,
        // add a second entry and fail the Single check.
        request.IsDone = true;
        f.Frames(3);

        Assert.False(handle.IsRunning);
        Assert.Single(frames);
        Assert.Equal(1, request.Releases);
        if (how == "hide")
        {
            // Showing the object again does not bring the routine back.
            host.Owner.SetActive(true);
            f.Frames(3);
            Assert.Single(frames);
        }
    }

    [Fact]
    public void A_request_wait_resumes_the_frame_after_the_request_is_done_and_releases_it_once()
    {
        var (f, host) = Make();
        using var _ = f;
        var request = new FakeRequest();
        var frames = new List<long>();
        var handle = host.StartRoutine(Record(frames, f.Engine.Clock, Wait.For(request)));
        f.Frames(5);
        Assert.Single(frames);
        request.IsDone = true;
        // One frame both resumes and finishes the routine, because the request was its last wait.
        f.Frames(1);
        Assert.Equal(2, frames.Count);
        Assert.False(handle.IsRunning);
        Assert.Equal(1, request.Releases);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_hidden_object_and_says_so()
    {
        var (f, host) = Make();
        using var _ = f;
        host.Owner.SetActive(false);
        // The frame list is thrown away, as only the handle and the log matter. The message must
        // name both the routine and the object that Make created.
        var handle = host.StartRoutine(Record([], f.Engine.Clock, Wait.NextFrame), "Blink");
        Assert.False(handle.IsRunning);
        Assert.Contains(f.Memory.Entries, e => e.Message == "Routine 'Blink' couldn't be started because the scene object 'Host' is inactive!");
    }

    [Fact]
    public void Yielding_an_unknown_wait_is_an_error_that_ends_only_that_routine()
    {
        var (f, host) = Make();
        using var _ = f;
        // A default Wait is none of the kinds the other tests yield. The valid wait after it must
        // not be reached.
        var bad = host.StartRoutine(Record([], f.Engine.Clock, default(Wait), Wait.NextFrame), "Bad");
        var goodFrames = new List<long>();
        var good = host.StartRoutine(Record(goodFrames, f.Engine.Clock, Wait.NextFrame, Wait.NextFrame));
        f.Frames(3);
        Assert.False(bad.IsRunning);
        Assert.False(good.IsRunning);
        Assert.Equal(3, goodFrames.Count);
        Assert.Contains(f.Memory.Entries, e => e.Level == Featherdrop.Platform.Logging.LogLevel.Error && e.Message.Contains("Bad"));
    }

    [Fact]
    public void A_stale_handle_cannot_stop_the_routine_that_reuses_its_pooled_record()
    {
        var (f, host) = Make();
        using var _ = f;
        var first = host.StartRoutine(Record([], f.Engine.Clock, Wait.NextFrame));
        // The only wait is over after one frame, so the first routine has ended before the second
        // one starts.
        f.Frames(2);
        var second = host.StartRoutine(Record([], f.Engine.Clock, Wait.ForSeconds(1)));
        // No frame runs between this call and the check, so nothing but the old handle could end
        // the second routine.
        first.Stop();
        Assert.True(second.IsRunning);
    }

    [Fact]
    public void Work_queued_from_another_thread_runs_on_the_next_frame()
    {
        var (f, _) = Make();
        using var __ = f;
        var ranOn = -1L;
        var t = new Thread(() => f.Engine.MainThread.Post(() => ranOn = f.Engine.Clock.FrameCount));
        t.Start();
        // Joining first makes sure the post has happened, so the -1 check shows that Post queued
        // the work instead of running it on the calling thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        f.Frames(1);
        Assert.Equal(f.Engine.Clock.FrameCount, ranOn);
    }
}
