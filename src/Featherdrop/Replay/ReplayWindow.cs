using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Text;

namespace Featherdrop.Replay;

/// <summary>
/// <c>--replay FILE</c> in the window: the whole recording shown; the window closes on Escape, or
/// about two seconds after the last frame, and the exit code says whether it matched, as headless.
/// </summary>
internal static class ReplayWindow
{
    /// <summary>Loops the last frame stays on screen, about two seconds.</summary>
    public const int EndLoops = 120;

    public static int Run(LaunchOptions options, ReplayFile file, TextWriter output, TextWriter errors, bool ownsProcess)
    {
        using var signals = ownsProcess ? StopSignals.Listen() : StopSignals.None;
        if (!DisplayProbe.IsAvailable(out var noDisplay, GameSetup.NoDisplayAdvice))
        {
            errors.WriteLine(noDisplay);
            return CommandLine.BadUsageExitCode;
        }
        var log = new Log();
        using var console = new RepeatCollapsingSink(new ConsoleLogSink());
        log.AddSink(console);
        var window = new WindowHostOptions { Identity = GameSetup.Identity, FitMonitor = options.Window is null, RemembersPlacement = false };
        if (options.Window is { } size) (window.Width, window.Height) = (size.Width, size.Height);
        WindowHost host;
        try
        {
            host = WindowHost.Open(log, window);
        }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine(e.Message);
            return CommandLine.BadUsageExitCode;
        }
        using var _ = host;
        // Made here, on the thread that runs it, so its language and regional settings are the recording's.
        using var game = ReplayGame.TryStart(file, log, windowed: true, out var problem, host.Audio, () => host.WindowViewport);
        if (game is null)
        {
            errors.WriteLine(LogText.Written($"The replay '{Quoted.Text(options.ReplayFile)}' {problem}."));
            return CommandLine.BadUsageExitCode;
        }
        var show = new ReplayShow(game, 0, host.Input);
        host.Input.Bind(GameActions.Controls);
        host.FrameSource = show;
        host.Engine = game.Engine;
        host.DrawOverlay += show.Draw;
        var lifetime = game.Engine.Services.Get<Platform.Services.AppLifetime>();
        signals.WhenReceived(lifetime.RequestQuit);
        var endedLoops = 0;
        host.LoopStarting += _ =>
        {
            if (game.Player.Ended) endedLoops++;
            if (show.Closed || endedLoops > EndLoops) lifetime.RequestQuit();
        };
        host.Run();
        return signals.Ended(log, ReplayRun.Verdict(options.ReplayFile!, game, output));
    }
}
