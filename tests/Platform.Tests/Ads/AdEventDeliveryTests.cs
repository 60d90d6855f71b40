/*
 * Checks how ad events travel from the thread that raises them to the main thread: in which frame,
 * in which order, and when they are dropped. Tests request ads through an AdScene, advance its
 * engine by frames or seconds, then read the journal, where handlers noted event, frame, game time
 * and thread. The BeforeRaise hook slows the raising thread, which shows that delivery depends on
 * game time and not on how the threads happen to be scheduled.
 */
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Tests.Ads;

public sealed class AdEventDeliveryTests
{
    public static TheoryData<double, int> Latencies => new()
    {
        // latency, background delay in ms before the event is raised
        { 0, 0 },
        { 0.5, 0 },
        { 1, 0 },
        { 1, 40 },  // the raising thread is slower than the frames: the frame waits for it
        { 0.25, 40 },
    };

    [Theory]
    [MemberData(nameof(Latencies))]
    public void An_event_raised_on_another_thread_runs_on_the_main_thread_in_the_first_frame_at_or_after_it_fell_due(double latency, int delayMs)
    {
        using var ads = new AdScene(new AdNetworkOptions { LoadLatencySeconds = latency });
        if (delayMs > 0) ads.Network.BeforeRaise = () => Thread.Sleep(delayMs);
        var mainThread = Environment.CurrentManagedThreadId;
        var ad = ads.Interstitial();
        // The due time is taken before the load is requested, with no frame in between. A latency
        // of 0.5 puts it half of TicksPerSecond after the present game time.
        var due = ads.Engine.Clock.GameTicks + (long)Math.Round(latency * GameClock.TicksPerSecond);

        ad.LoadAd(AdRequest.Plain);
        long ticksBefore = ads.Engine.Clock.GameTicks;
        while (!ads.Journal.Entries.Any())
        {
            // Overwritten before each frame, so after the loop it holds the game time just before
            // the frame that delivered the event.
            ticksBefore = ads.Engine.Clock.GameTicks;
            ads.Fixture.Frames(1);
            // Ends the loop if the event never comes; the limit is in game time, so a slow raising
            // thread does not trip it.
            Assert.True(ads.Engine.Clock.GameSeconds < 10, "the load never reported");
        }

        var entry = Assert.Single(ads.Journal.Entries);
        Assert.Equal("loaded", entry.What);
        Assert.Equal(mainThread, entry.Thread);
        Assert.NotEqual(mainThread, ads.Network.LastRaisedOnThread);
        Assert.True(entry.GameTicks >= due, "delivered before it fell due");
        // With zero latency the due time equals the time before the first frame, so the strict
        // comparison cannot hold and that case is let through.
        Assert.True(ticksBefore < due || latency == 0, "a frame at or after the due time passed without it");
    }

    [Fact]
    public void Two_runs_with_the_same_script_see_the_same_events_in_the_same_frames_however_the_threads_are_timed()
    {
        // The argument both seeds the delays and bounds them: Run(0) always sleeps 0 ms, Run(15)
        // sleeps 0 to 15 ms before each event. The script of requests is the same, so differing
        // lists would mean that thread timing leaked into the game.
        List<(string, long)> Run(int delayMs)
        {
            using var ads = new AdScene(new AdNetworkOptions { LoadLatencySeconds = 0.3, FillRate = 0.5 });
            var random = new Random(delayMs);
            ads.Network.BeforeRaise = () => Thread.Sleep(random.Next(0, delayMs + 1));
            for (var i = 0; i < 6; i++)
            {
                ads.Interstitial("ca-app-pub-1111/" + i).LoadAd(AdRequest.Plain);
                ads.Fixture.Frames(7);
            }
            ads.Fixture.Seconds(1);
            return ads.Journal.Entries.Select(e => (e.What, e.Frame)).ToList();
        }

        var quick = Run(0);
        Assert.Equal(6, quick.Count);
        Assert.Equal(quick, Run(15));
    }

    [Fact]
    public void Events_fall_due_in_the_order_of_their_due_times_not_the_order_they_were_asked()
    {
        using var ads = new AdScene(new AdNetworkOptions { LoadLatencySeconds = 1 });
        var slow = ads.Interstitial();
        // The helper has already attached its own handler, and handlers run in the order they were
        // added, so each ad writes "loaded" and then its name.
        slow.OnAdLoaded += () => ads.Journal.Note("slow");
        slow.LoadAd(AdRequest.Plain);
        ads.Fixture.Frames(6);
        // Only later requests get the shorter latency. The slow ad stays due at 1 s, while the
        // quick one, asked about 0.1 s in, is due at about 0.3 s and so overtakes it.
        ads.Network.Options = ads.Network.Options with { LoadLatencySeconds = 0.2 };
        var quick = ads.Interstitial();
        quick.OnAdLoaded += () => ads.Journal.Note("quick");
        quick.LoadAd(AdRequest.Plain);

        ads.Fixture.Seconds(1.5f);

        Assert.Equal(["loaded", "quick", "loaded", "slow"], ads.Journal.Whats);
    }

    [Fact]
    public void A_destroyed_ad_reports_nothing_more()
    {
        using var ads = new AdScene();
        var ad = ads.Interstitial();
        ad.LoadAd(AdRequest.Plain);
        ads.Fixture.Frames(3);

        ad.Destroy();
        ads.Fixture.Seconds(2);

        Assert.Empty(ads.Journal.Entries);
        // An empty journal alone could mean an event still waiting; the zero count shows that the
        // destroyed ad's event has left the queue too.
        Assert.Equal(0, ads.Network.PendingEventCount);
    }

    [Fact]
    public void Events_of_an_owner_destroyed_meanwhile_are_dropped_and_its_ad_on_screen_lets_the_game_go()
    {
        using var ads = new AdScene();
        var shown = ads.LoadedInterstitial();
        var pending = ads.Interstitial();
        pending.LoadAd(AdRequest.Plain);
        shown.Show();
        // Removes the "loaded" noted while preparing the shown ad, so the empty journal below
        // speaks only of what arrives after the owner is gone.
        ads.Journal.Entries.Clear();

        ads.Fixture.Scene.Destroy(ads.Journal.Owner);
        ads.Fixture.Seconds(2);

        Assert.Empty(ads.Journal.Entries);
        Assert.Null(ads.Network.Presentation);
        Assert.False(ads.Engine.Overlay.IsHolding);
    }

    [Fact]
    public void A_handler_that_throws_costs_one_error_line_and_the_other_events_still_arrive()
    {
        using var ads = new AdScene();
        var bad = ads.Interstitial();
        bad.OnAdLoaded += () => throw new InvalidOperationException("handler broke");
        var good = ads.Interstitial();
        bad.LoadAd(AdRequest.Plain);
        good.LoadAd(AdRequest.Plain);

        ads.Fixture.Seconds(2);

        // The count includes the bad ad, since its journal handler was added before the throwing
        // one and runs first.
        Assert.Equal(2, ads.Journal.Whats.Count(w => w == "loaded"));
        Assert.Single(ads.Fixture.Memory.Entries, l => l.Level == Featherdrop.Platform.Logging.LogLevel.Error && l.Message.Contains("handler broke"));
    }

    [Fact]
    public void Initialising_completes_on_the_main_thread_and_requests_need_not_wait_for_it()
    {
        using var ads = new AdScene();
        var ad = ads.Interstitial();
        ads.Network.Initialize(ads.Journal, () => ads.Journal.Note("initialised"));
        ad.LoadAd(AdRequest.Plain);
        // The load was accepted although initialising had not completed, which is the point of
        // requesting it this early.
        Assert.False(ads.Network.IsInitialized);

        ads.Fixture.Seconds(2);

        Assert.True(ads.Network.IsInitialized);
        Assert.Equal(["initialised", "loaded"], ads.Journal.Whats);
        Assert.All(ads.Journal.Entries, e => Assert.Equal(Environment.CurrentManagedThreadId, e.Thread));
    }
}
