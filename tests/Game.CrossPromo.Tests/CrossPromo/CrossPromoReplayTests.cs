/*
 * Records a run that downloads its catalogue and icons from the loopback studio server, then plays
 * the recording back and checks after each replayed frame that the web client has no request in
 * flight. The recording half ticks a windowless engine until the downloads settle, notes the frame
 * number and app count, and takes a snapshot. The playback half steps through that snapshot and
 * compares both numbers. Both halves read the static Crosspromotion.instance, so the first engine
 * is disposed before the second one starts.
 */
using Featherdrop.Configuration;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Time;
using Featherdrop.Replay;
using Featherdrop.StudioServer;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.CrossPromo;

/// <summary>A run whose catalogue and icons came from the studio server replays with them arriving in the same frames, sending nothing.</summary>
public sealed class CrossPromoReplayTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly StudioServerFixture _studio;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("featherdrop-promo-replay-");

    public CrossPromoReplayTests(StudioServerFixture studio)
    {
        _studio = studio;
        _studio.ClearFaults();
        _studio.WriteSample();
    }

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void The_catalogue_and_icons_arrive_in_the_replay_where_they_did_in_the_run_and_nothing_is_sent()
    {
        var config = new GameConfiguration
        {
            SPLASH_BUILD = false,
            Studio = new StudioAddresses { Server = _studio.ServerAddress, TrustedCertificate = _studio.CertificateFile },
        };
        // One clock serves both the engine's WallClock and the recorder, which is how the game's
        // reads of the date end up in file.ClockReads.
        var clock = new ReplayClock();
        ReplayFile file;
        int apps;
        long arrived;
        using (var engine = GameSetup.CreateEngine(new Log(), _data.FullName, offline: false, seed: 3, configuration: config,
                   wallClock: new WallClock(clock.Now), reachabilityProbe: () => NetworkReachability.ReachableViaLocalAreaNetwork))
        using (var recorder = new ReplayRecorder(engine, config, 3, autoplay: false, observed: false, scene: 0, _data.FullName, clock, ReplayReader.GameVersion))
        {
            engine.LoadSceneNow(0);
            // Real downloads on loopback: the frames go by at the pace of the wall clock until they are in.
            Pump.Until(() => Crosspromotion.instance is { data.Length: > 0, IconDownloadsUnderWay: 0 }, "the catalogue and its icons never came",
                step: () => engine.Tick(Frame), seconds: 30, pauseMs: 2);
            arrived = engine.Clock.FrameCount;
            // 240 frames at 1/60 s add four seconds of game time after the arrival, so the replay
            // is also compared over frames that use the catalogue.
            for (var i = 0; i < 240; i++) engine.Tick(Frame);
            apps = Crosspromotion.instance!.data.Length;
            file = recorder.Snapshot();
        }
        Assert.True(file.ClockReads.Length >= 1); // the catalogue's date, stored beside it
        Assert.True(apps >= 2);

        using var game = ReplayGame.TryStart(file, new Log(), windowed: false, out var problem);
        Assert.True(game is not null, problem);
        var web = game.Engine.Services.Get<WebClient>();
        // Set once, at the first replayed frame that meets the recording's own arrival condition.
        // If that never happens it stays null and the comparison with arrived fails.
        long? seen = null;
        while (game.Player.RunFrame())
        {
            Assert.Equal(0, web.InFlightCount);
            if (seen is null && Crosspromotion.instance is { data.Length: > 0, IconDownloadsUnderWay: 0 }) seen = game.Engine.Clock.FrameCount;
        }

        Assert.True(game.Player.DivergedAt is null, $"diverged at {game.Player.DivergedAt}: {game.Player.DivergedHow}");
        Assert.Null(game.Player.CompareEnd());
        Assert.Equal(arrived, seen);
        Assert.Equal(apps, Crosspromotion.instance!.data.Length);
    }
}
