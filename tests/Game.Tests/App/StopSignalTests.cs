using System.Runtime.InteropServices;
using System.Text.Json;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Game.Tests.App;

/// <summary>SIGTERM and SIGINT sent to the game's executable end the run as a quit does.</summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "featherdrop-tests", Guid.NewGuid().ToString("N"));

    public StopSignalTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");
    private string Report => Path.Combine(_folder, "report.json");

    /// <summary>A test that sends signals; skipped where the system has none, or without a display when it needs the window.</summary>
    public sealed class SignalTheoryAttribute : TheoryAttribute
    {
        public SignalTheoryAttribute(bool window = false)
        {
            if (OperatingSystem.IsWindows()) Skip = "Windows has no signals to send to a process.";
            else if (window && !DisplayProbe.IsAvailable(out var reason)) Skip = $"No window can open here. {reason}";
        }
    }

    /// <summary>Starts a long run and waits until the game scene plays (it warns about its visit counter then).</summary>
    private GameProcess StartPlaying(bool headless)
    {
        // Long enough that a headless run on a loaded machine can't reach its end before the signal does.
        string[] args = ["--offline", "--seconds", "86400", "--data-dir", Data, "--report", Report];
        var game = GameProcess.Start(headless ? ["--headless", .. args] : args);
        Pump.Until(() => game.ErrorLines.Any(l => l.Contains("STATCOUNTER", StringComparison.Ordinal)), "the game scene never came",
            step: () => Assert.False(game.HasExited, "the game ended early:\n" + string.Join("\n", game.ErrorLines)), seconds: 60, pauseMs: 20);
        return game;
    }

    private void AssertEndedAsAQuit(GameProcess game, PosixSignal signal, int code)
    {
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"the game kept running after {signal}");
        Assert.True(code == game.ExitCode, $"exit {game.ExitCode}:\n{string.Join("\n", game.ErrorLines)}");
        Assert.DoesNotContain(game.ErrorLines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));

        using (var report = JsonDocument.Parse(File.ReadAllBytes(Report)))
        {
            Assert.True(report.RootElement.GetProperty("frames").GetInt64() > 0);
            Assert.Equal(GameScene.SceneName, report.RootElement.GetProperty("scene").GetString());
            Assert.Equal(0, report.RootElement.GetProperty("exceptions").GetInt32());
        }
        var log = File.ReadAllLines(Path.Combine(Data, "logs", GameApp.LogFileName));
        var closing = Assert.Single(log, l => l.Contains("received", StringComparison.Ordinal));
        Assert.EndsWith($"[info] {signal} received: the run ended after the frame under way, as a quit does.", closing);

        // The folder's claim is let go: the next start on it plays.
        var next = GameProcess.Run("--headless", "--offline", "--seconds", "0.2", "--data-dir", Data);
        Assert.True(next.Code == 0, string.Join("\n", next.Errors));
    }

    [SignalTheory]
    [InlineData(PosixSignal.SIGTERM, 0)]
    [InlineData(PosixSignal.SIGINT, StopSignals.InterruptedExitCode)]
    public void A_signal_ends_a_headless_run_after_its_frame_with_the_report_a_closing_line_and_the_folder_let_go(PosixSignal signal, int code)
    {
        using var game = StartPlaying(headless: true);
        game.Signal(signal);
        AssertEndedAsAQuit(game, signal, code);
    }

    [SignalTheory(window: true)]
    [InlineData(PosixSignal.SIGTERM, 0)]
    public void A_signal_closes_the_window_as_a_quit_does(PosixSignal signal, int code)
    {
        using var game = StartPlaying(headless: false);
        game.Signal(signal);
        AssertEndedAsAQuit(game, signal, code);
    }

    [Fact]
    public void Only_the_first_signal_is_taken_from_the_runtime_so_a_second_still_ends_a_run_that_hangs()
    {
        using var signals = StopSignals.None;
        var stops = 0;
        signals.WhenReceived(() => stops++);
        var first = new PosixSignalContext(PosixSignal.SIGINT);
        var second = new PosixSignalContext(PosixSignal.SIGTERM);

        signals.Handle(first);
        signals.Handle(second);

        Assert.Equal((true, false, 1), (first.Cancel, second.Cancel, stops));
        Assert.Equal(PosixSignal.SIGINT, signals.Received);
        var late = 0;
        signals.WhenReceived(() => late++); // a stop asked for after the signal runs at once
        Assert.Equal(1, late);
        var log = new Log();
        Assert.Equal(StopSignals.InterruptedExitCode, signals.Ended(log, 0));
        Assert.Equal(1, signals.Ended(log, 1)); // a failure keeps its own code
    }
}
