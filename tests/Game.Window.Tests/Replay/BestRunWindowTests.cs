/*
 * Shows recorded play in a real window by two routes. The first test records a short headless run
 * to a file, replays it through GameApp.Run and judges it by exit code and printed text. The
 * second earns a kept run with a long headless autoplay, then hosts the game itself and lets
 * BestRunWatch swap the window's engine between the live game and the show. There the local
 * variable live is shared by the callbacks: Make fills it, and the disposing callback empties it.
 */
using Featherdrop.Configuration;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;
using Featherdrop.Replay;
using Featherdrop.Testing;
using Raylib_cs;

namespace Featherdrop.Game.Tests.Window;

/// <summary>The first screen's "watch best run" in a real window: the kept run shown, paused, sped up, and left.</summary>
public sealed class BestRunWindowTests
{
    private const float Step = 1f / 60f;

    [WindowFact]
    public void A_replay_in_the_window_shows_the_whole_recording_closes_after_its_end_and_says_it_matched()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-replay-window-");
        try
        {
            var path = Path.Combine(dir.FullName, "run.fdreplay");
            var errors = new StringWriter();
            // Plays headless with a fixed seed; the error text becomes the assertion's message if
            // the exit code is not 0.
            Assert.True(GameApp.Run(new LaunchOptions { Headless = true, Autoplay = true, Seconds = 4, Seed = 2, DataDirectory = Path.Combine(dir.FullName, "data"), RecordFile = path },
                TextWriter.Null, errors) == 0, errors.ToString());
            var output = new StringWriter();

            // This call returns only when the replay window has closed, so the test depends on it
            // closing by itself after the last frame.
            var code = GameApp.Run(new LaunchOptions { ReplayFile = path, Window = (270, 480) }, output, errors);

            Assert.True(code == 0, output + errors.ToString());
            // Four seconds recorded at 60 frames per second make 240 frames, and all of them must
            // have been played.
            Assert.Contains("240 of 240 frames", output.ToString());
            Assert.Contains("Matched the recording", output.ToString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void Watch_best_run_shows_the_kept_run_pauses_it_speeds_it_up_and_goes_back_to_the_first_screen()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-best-run-window-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var errors = new StringWriter();
            Assert.True(GameApp.Run(new LaunchOptions { Headless = true, Autoplay = true, Seconds = 120, Seed = 3, DataDirectory = data }, TextWriter.Null, errors) == 0, errors.ToString());
            // Checked here so that a run which kept nothing fails at its cause, not later as a
            // missing control.
            Assert.True(BestRun.Exists(data));

            var log = new Log();
            // Declared outside the inner try so that its finally block can still reach them after
            // a failed assertion.
            Engine? live = null;
            BestRunWatch? watch = null;
            try
            {
                using var host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Quality = new RenderQuality { TargetFps = 0 }, TellsFocus = false });
                host.Input.Bind(GameActions.Controls);
                // Serves both the first launch and the return from the show. The shelf learns
                // whether a run exists before the scene loads, and each call leaves the new engine
                // in live.
                Engine Make()
                {
                    // As the game makes it again after the show: straight to the first screen, no splash.
                    live = GameSetup.CreateEngine(log, data, offline: true, seed: 1, host.Audio, windowed: true, configuration: new GameConfiguration { SPLASH_BUILD = false });
                    live.Services.Get<BestRunShelf>().Available = BestRun.Exists(data);
                    live.LoadSceneNow(1);
                    return live;
                }
                host.Engine = Make();
                // The lambdas capture the variable, not its present value, so they act on
                // whichever engine Make produced last.
                watch = new BestRunWatch(host, () => live, () => { live!.Dispose(); live = null; }, Make, new AppLifetime(), data, log);
                // Gives the watch its turn before each frame, so a change of engine it makes there
                // is what the window runs next.
                void Loop(int frames)
                {
                    for (var i = 0; i < frames; i++)
                    {
                        watch.OnLoop(host);
                        host.RunFrame(Step);
                    }
                }
                Loop(10);

                // The control is on the first screen; a finger's tap on it starts the show.
                var first = live!;
                var control = GameManager.Instance!.TutorialUI.FindChild("WatchBestRun")!;
                Assert.True(control.ActiveInHierarchy);
                var centre = WindowPixels.Of(host.ContentArea, control.GetComponent<UIRect>()!.VisualRect.Center);
                host.Input.Simulate(centre, down: true);
                // One frame with the finger down and then frames with it up, so the game sees both
                // halves of the tap.
                Loop(1);
                host.Input.Simulate(centre, down: false);
                Loop(2);
                host.Input.EndSimulation();
                Assert.True(watch.Watching);
                Assert.NotSame(first, host.Engine);
                var show = watch.Show!;

                // Up to a second before the kept attempt, played undrawn; then the recording's own pace.
                Pump.Until(() => show.Player.Frame >= show.StartAt, "the show never reached its attempt", step: () => Loop(1), seconds: 60, pauseMs: 0);
                var at = show.Player.Frame;
                Loop(30);
                // At normal speed each loop plays one recorded frame, so 30 loops advance it by
                // exactly 30.
                Assert.Equal(at + 30, show.Player.Frame);
                Assert.EndsWith("1x", show.Label);

                show.Press(KeyboardKey.Space);
                at = show.Player.Frame;
                Loop(30);
                // The window kept running for 30 loops, but the paused recording must not have
                // moved.
                Assert.Equal(at, show.Player.Frame);
                Assert.EndsWith("PAUSED", show.Label);

                // P resumes what Space paused; without it the faster pace would have nothing to
                // move.
                show.Press(KeyboardKey.P);
                show.Press(KeyboardKey.Four);
                at = show.Player.Frame;
                Loop(30);
                // Thirty loops at 4x give at most 30 × 4 = 120 frames; the range allows up to 10
                // fewer.
                Assert.InRange(show.Player.Frame - at, 110, 120);
                Assert.EndsWith("4x", show.Label);
                // Null means that the replay has not departed from its recording, even when sped
                // up.
                Assert.Null(show.Player.DivergedAt);
                // A picture is saved only when the variable names a folder; unset or empty skips
                // it.
                if (Environment.GetEnvironmentVariable("FEATHERDROP_TEST_PICTURES") is { Length: > 0 } pictures)
                    host.SaveScreenshot(Path.Combine(pictures, "best-run-4x.png"));

                // Escape: the game again, at its first screen, its control still there.
                show.Press(KeyboardKey.Escape);
                Loop(10);
                Assert.False(watch.Watching);
                Assert.Same(live, host.Engine);
                // The first engine was disposed for the show, so the game now in the window must
                // be a new one made by Make.
                Assert.NotSame(first, live);
                Assert.Equal(GameScene.SceneName, live!.CurrentScene!.Name);
                Assert.True(GameManager.Instance!.TutorialUI.FindChild("WatchBestRun")!.ActiveInHierarchy);
                Assert.Equal(0, live.ExceptionCount);
            }
            finally
            {
                // The game's managers are static: an engine left alive would hold them for the next test.
                watch?.Stop();
                // May be null if the test failed while the show was on, since the live game had
                // already been disposed.
                live?.Dispose();
            }
        }
        finally
        {
            // Comes last, after the inner cleanup has disposed the engine that was using the data
            // folder.
            dir.Delete(recursive: true);
        }
    }
}
