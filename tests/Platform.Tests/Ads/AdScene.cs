/*
 * Sets up what the ad tests share: an engine with one scene, a journal component that owns the
 * ads, and the engine's own ad network with options chosen by the test. The factory methods create
 * ads whose handlers write to the journal, so a test requests or shows an ad, advances the Fixture
 * and compares the journal's entries. Disposing the scene disposes the engine fixture.
 */
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Ads;

/// <summary>An engine with one scene holding an <see cref="AdJournal"/>, and the engine's ad network scripted by the test.</summary>
public sealed class AdScene : IDisposable
{
    public AdScene(AdNetworkOptions? options = null)
    {
        AdJournal? journal = null;
        Fixture = new EngineFixture(scene => journal = scene.CreateObject("Ads").AddComponent<AdJournal>());
        // Relies on the fixture running the scene callback inside its constructor; if that ran
        // later, the journal would still be null here.
        Journal = journal!;
        Network = Fixture.Engine.Services.Get<AdNetwork>();
        Network.Options = options ?? new AdNetworkOptions();
        Fixture.Frames(1); // starts the journal
    }

    public const string TestBanner = AdNetwork.TestUnitPrefix + "6300978111";
    public const string TestInterstitial = AdNetwork.TestUnitPrefix + "1033173712";
    public const string TestRewarded = AdNetwork.TestUnitPrefix + "5224354917";
    public const string TestRewardedInterstitial = AdNetwork.TestUnitPrefix + "5354046379";

    public EngineFixture Fixture { get; }
    public AdJournal Journal { get; }
    public AdNetwork Network { get; }
    public Engine Engine => Fixture.Engine;

    /// <summary>
    /// Waits for the latency in force at the call plus 0.1 s, for example 1.1 s for a latency of 1.
    /// The ad is loaded only if the options let it fill; a failed load is returned just the same
    /// and appears only in the journal.
    /// </summary>
    public InterstitialAd LoadedInterstitial(string unit = TestInterstitial)
    {
        var ad = Interstitial(unit);
        ad.LoadAd(AdRequest.Plain);
        Fixture.Seconds((float)Network.Options.LoadLatencySeconds + 0.1f);
        return ad;
    }

    /// <summary>An interstitial whose every event goes to the journal.</summary>
    public InterstitialAd Interstitial(string unit = TestInterstitial)
    {
        // Handlers are attached before the ad is returned and before any load, so no event is
        // missed and a test's own handlers run after these.
        var ad = Network.CreateInterstitial(Journal, unit);
        var note = Journal.Note;
        ad.OnAdLoaded += () => note("loaded");
        ad.OnAdFailedToLoad += e => note($"failed to load: {e.Code}");
        NoteShowing(ad);
        return ad;
    }

    /// <summary>The journal hears a full-screen ad open, close or fail to show.</summary>
    private void NoteShowing(FullScreenAd ad)
    {
        var note = Journal.Note;
        ad.OnAdFullScreenContentOpened += () => note("opened");
        ad.OnAdFullScreenContentClosed += () => note("closed");
        ad.OnAdFullScreenContentFailed += e => note($"failed to present: {e.Code}");
    }

    /// <summary>
    /// Only creates the ad; the caller must load it and let the latency pass before showing it.
    /// </summary>
    public RewardedAd Rewarded(string unit = TestRewarded)
    {
        var ad = Network.CreateRewarded(Journal, unit);
        var note = Journal.Note;
        ad.OnAdLoaded += () => note("loaded");
        ad.OnAdFailedToLoad += e => note($"failed to load: {e.Code}");
        NoteShowing(ad);
        ad.OnUserEarnedReward += r => note("reward");
        return ad;
    }

    public void Dispose() => Fixture.Dispose();
}
