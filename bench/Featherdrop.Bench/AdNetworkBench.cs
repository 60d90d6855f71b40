/*
 * Drives an engine by hand through Engine.Tick, so the calling thread plays the main thread, and
 * takes three measurements in a fixed order on that one engine. The idle run comes first because
 * its averages are later subtracted from the cost of a load. Frames does the averaging for the
 * idle and full-screen runs, while the load loop keeps its own counters because it starts a load
 * before each tick.
 */
using System.Diagnostics;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Bench;

/// <summary>
/// What the simulated ad network costs the main thread: a frame with nothing due, a frame under a
/// full-screen ad (both should allocate nothing), and one ad event from its load on the main thread
/// through the background thread back to its handler.
/// </summary>
public static class AdNetworkBench
{
    private sealed class Owner : Component;

    public static void Run(TextWriter output, int frames = 20_000, int events = 5_000)
    {
        // Filled by the scene builder's callback, so it is null until LoadSceneNow(0) has run.
        Owner? owner = null;
        using var engine = PlatformServices.CreateEngine(new EngineSetup
        {
            Scenes = new SceneCatalog().Add(new DelegateSceneBuilder("ads", s => owner = s.CreateObject("owner").AddComponent<Owner>())),
            Log = new Log(),
        });
        engine.LoadSceneNow(0);
        var network = engine.Services.Get<AdNetwork>();
        // At 60 frames a second, 20,000 held frames last about 333 s, far below 1e6, so the ad
        // does not time out while it is measured.
        network.Options = new AdNetworkOptions { LoadLatencySeconds = 0, InterstitialSeconds = 1e6 };
        const float frame = 1f / 60f;
        for (var i = 0; i < 600; i++) engine.Tick(frame);

        var (idleUs, idleBytes) = Frames(engine, frames, frame);
        output.WriteLine($"ads: a frame with nothing due: {idleUs:F2} µs, {idleBytes:F1} bytes allocated");

        var ad = network.CreateInterstitial(owner!, AdNetwork.TestUnitPrefix + "1033173712");
        ad.LoadAd(AdRequest.Plain);
        engine.Tick(frame);
        ad.Show();
        for (var i = 0; i < 60; i++) engine.Tick(frame);
        var (heldUs, heldBytes) = Frames(engine, frames, frame);
        output.WriteLine($"ads: a frame under a full-screen ad: {heldUs:F2} µs, {heldBytes:F1} bytes allocated (game time held: {engine.Overlay.IsHolding})");
        // Ends the ad, so the loads below are not timed under it.
        network.Presentation?.Close();
        engine.Tick(frame);

        var delivered = 0;
        var ads = new InterstitialAd[events];
        for (var i = 0; i < events; i++)
        {
            // Ads and handlers are made before the counters start, which keeps their allocations
            // out of the per-event figure.
            ads[i] = network.CreateInterstitial(owner!, AdNetwork.TestUnitPrefix + "1033173712");
            ads[i].OnAdLoaded += () => delivered++;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < events; i++)
        {
            ads[i].LoadAd(AdRequest.Plain);
            engine.Tick(frame);
        }
        // Each pass holds one whole tick, so the idle frame is taken off: 50 ms over 5,000 events
        // is 10 µs, and an idle frame of 2 µs leaves 8.
        var perEvent = clock.Elapsed.TotalMicroseconds / events - idleUs;
        // Counts this thread's bytes only; what the background thread allocates is not in the
        // figure.
        var eventBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / events - idleBytes;
        output.WriteLine($"ads: one load to its handler, across the background thread and back: {perEvent:F1} µs on the main thread, {eventBytes:F0} bytes ({delivered}/{events} delivered)");
    }

    private static (double Microseconds, double Bytes) Frames(Engine engine, int frames, float frame)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) engine.Tick(frame);
        return (clock.Elapsed.TotalMicroseconds / frames, (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames);
    }
}
