/*
 * Drives the game scene in a real window through two starts that share one data folder. The first
 * start is online: it downloads the sample catalogue and icons, opens the ribbon, looks for an
 * icon's colour in a screenshot and taps the button. The second start is offline and works from
 * what the first left on disk, so the order of the two blocks matters. Start builds an engine and
 * attaches it to the window host, and the helpers then step frames, find screen positions and
 * count pixels.
 */
using System.Numerics;
using Corvalen.Framework;
using Featherdrop.Configuration;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;
using Featherdrop.StudioServer;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.CrossPromo;

/// <summary>
/// The game scene in a real window against the studio server with its sample catalogue: the
/// more-games ribbon shows the apps with their icons and a tap opens one's page; a later
/// start without a network puts the studio's own banner and interstitial up.
/// Set FEATHERDROP_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class CrossPromoWindowTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly StudioServerFixture _studio;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("featherdrop-promo-window-");
    private readonly string? _shots = Environment.GetEnvironmentVariable("FEATHERDROP_SHOTS");

    public CrossPromoWindowTests(StudioServerFixture studio)
    {
        _studio = studio;
        _studio.ClearFaults();
        _studio.WriteSample();
    }

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// Bundles one engine with its captured log and the addresses it opened. Disposing it ends the
    /// engine only; the window belongs to the test and stays open for the next start.
    /// </summary>
    private sealed class Game(Engine engine, MemoryLogSink memory, List<string> opened) : IDisposable
    {
        public Engine Engine { get; } = engine;
        public MemoryLogSink Memory { get; } = memory;
        public List<string> Opened { get; } = opened;
        /// <summary>
        /// Matches the whole message exactly, so a line with anything added to it does not count.
        /// </summary>
        public bool Logged(string text) => Memory.Entries.Any(e => e.Message == text);
        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Both starts use the same _data folder and differ only in the offline flag, so settings,
    /// catalogue and icons carry over from one to the next.
    /// </summary>
    private Game Start(WindowHost host, bool offline)
    {
        var memory = new MemoryLogSink();
        var log = new Log();
        log.AddSink(memory);
        var configuration = new GameConfiguration
        {
            SPLASH_BUILD = false,
            Studio = new StudioAddresses { Server = _studio.ServerAddress, TrustedCertificate = _studio.CertificateFile },
        };
        var engine = GameSetup.CreateEngine(log, _data.FullName, offline, seed: 3, host.Audio, configuration: configuration, windowed: true);
        var opened = new List<string>();
        // The callback records the last argument, which is the address, and reports success
        // without launching anything itself.
        engine.Services.Add(new BrowserOpener(log, start => { opened.Add(start.ArgumentList[^1]); return true; }));
        // Stored before the scene loads, so code that runs during loading already finds the value.
        engine.Services.Get<SettingsStore>().SetInt("resetoldversion", 0);
        engine.LoadSceneNow(1);
        // From here host.RunFrame steps this engine; a second start replaces the one attached
        // before.
        host.Engine = engine;
        return new Game(engine, memory, opened);
    }

    private static void Frames(WindowHost host, int count)
    {
        for (var i = 0; i < count; i++) host.RunFrame(Frame);
    }

    private static Vector2 OnScreen(WindowHost host, SceneObject obj)
    {
        return WindowPixels.Of(host.ContentArea, obj.GetComponent<UIRect>()!.Rect.Center);
    }

    /// <summary>Pixels within a few steps of the flat colour drawn in the middle of an app's icon.</summary>
    private static int IconPixels(ScreenCapture shot, SampleApp app)
    {
        // Blends one colour channel with white, 65% to 35%. A channel of 64 gives 41.6 + 89.25 =
        // 130.85, rounded to 131; 0 gives 89 and 255 stays 255.
        int Mix(int shift) => (int)Math.Round(((app.Light >> shift) & 0xFF) * 0.65 + 255 * 0.35);
        var (r, g, b) = (Mix(16), Mix(8), Mix(0));
        // A pixel counts only if all three channels lie within 6 of the blend, so 131 accepts 125
        // to 137.
        var n = 0;
        foreach (var p in shot.Pixels)
            if (Math.Abs(p.R - r) <= 6 && Math.Abs(p.G - g) <= 6 && Math.Abs(p.B - b) <= 6) n++;
        return n;
    }

    private void Keep(WindowHost host, string name)
    {
        // Without FEATHERDROP_SHOTS no picture is written, and the checks run the same either way.
        if (_shots is null) return;
        Directory.CreateDirectory(_shots);
        host.SaveScreenshot(Path.Combine(_shots, name));
    }

    [WindowFact]
    public void Online_the_ribbon_shows_the_studios_apps_with_their_icons_and_offline_the_banner_and_interstitial_are_the_studios()
    {
        using var host = WindowHost.Open(new Log(), new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Quality = new RenderQuality { TargetFps = 0 }, TellsFocus = false });
        var apps = SampleCatalogue.Apps;

        using (var game = Start(host, offline: false))
        {
            var web = game.Engine.Services.Get<WebClient>();
            // At most 600 frames, or ten seconds of game time; the assertion after the loop prints
            // the whole log if the line never came.
            for (var i = 0; i < 600 && !game.Logged("CrossPromo Complete"); i++)
            {
                // The catalogue and icons come over a real connection: game time waits for them.
                for (var spin = 0; spin < 30_000 && web.InFlightCount > 0; spin++) Thread.Sleep(1);
                host.RunFrame(Frame);
            }
            Assert.True(game.Logged("CrossPromo Complete"), string.Join("\n", game.Memory.Entries));
            // One cached file per app. The offline start has no other source for its icons.
            Assert.Equal(apps.Count, Directory.GetFiles(Path.Combine(_data.FullName, "images")).Length);

            CorvaManager.Instance!.MoreGamesButtonSwitch();
            Frames(host, 90);
            var shot = host.RunFrameAndCapture(Frame);
            Keep(host, "ribbon.png");
            var row = CrossPromoPopulate.instance!.panelCrossPromo!;
            Assert.Equal(apps.Count, row.ChildCount);
            var first = row.GetChild(0);
            // The label tells which app is first in the row, so no order is assumed. Single throws
            // if no sample app, or more than one, has that name.
            var shownApp = apps.Single(a => a.Name == first.GetComponentInChildren<UILabel>(includeHidden: true)!.Text);
            Assert.True(IconPixels(shot, shownApp) > 100, $"{shownApp.Name}'s icon is not on screen");

            var at = OnScreen(host, first);
            host.Input.Simulate(at, down: true);
            // A frame runs between press and release so the interface sees the button held down
            // before it is let go.
            host.RunFrame(Frame);
            host.Input.Simulate(at, down: false);
            Frames(host, 3);
            host.Input.EndSimulation();
            Assert.Equal([_studio.Url($"site/apps/{shownApp.Slug}.html")], game.Opened);
            Assert.DoesNotContain(game.Memory.Entries, e => e.Level == LogLevel.Error);
        }

        using (var game = Start(host, offline: true))
        {
            // No wait for requests here, since this start is offline; 400 frames allow about 6.7
            // seconds of game time.
            for (var i = 0; i < 400 && !game.Logged("CrossPromo Complete"); i++) host.RunFrame(Frame);
            Assert.True(game.Logged("Crosspromo data is recent"));
            CorvaManager.Instance!.ShowBanner(); // as a restart does
            Frames(host, 5);
            var promo = Crosspromotion.instance!;
            Assert.True(promo.banner!.ActiveInHierarchy);
            // The label is child 1 of the banner, and the interstitial below is read the same way,
            // so changing the child order in either breaks these lookups.
            var bannerApp = apps.Single(a => a.Name == promo.banner.GetChild(1).GetComponent<UILabel>()!.Text);
            var shot = host.RunFrameAndCapture(Frame);
            Keep(host, "offline-banner.png");
            Assert.True(IconPixels(shot, bannerApp) > 30, $"{bannerApp.Name}'s icon is not on the banner");

            // 62 * 60 = 3720 ticks make 62 seconds of game time, just past the minute. The engine
            // is ticked directly, without going through the window host.
            for (var i = 0; i < 62 * 60; i++) game.Engine.Tick(Frame); // the first interstitial slot opens after a minute
            CorvaManager.Instance.CallInterstitial();
            Frames(host, 5);
            Assert.True(promo.interstitial!.ActiveInHierarchy);
            var cardApp = apps.Single(a => a.Name == promo.interstitial.GetChild(1).GetComponent<UILabel>()!.Text);
            shot = host.RunFrameAndCapture(Frame);
            Keep(host, "offline-interstitial.png");
            // The least pixel count differs by surface: more than 30 on the banner, 100 on the
            // ribbon and 300 here.
            Assert.True(IconPixels(shot, cardApp) > 300, $"{cardApp.Name}'s icon is not on the interstitial");
            Assert.DoesNotContain(game.Memory.Entries, e => e.Level == LogLevel.Error);
        }
    }
}
