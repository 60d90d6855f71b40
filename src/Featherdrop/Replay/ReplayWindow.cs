using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Text;

namespace Featherdrop.Replay;

/// <summary><c>--replay FILE</c> in the window: the whole recording shown, the window closes on Escape or when closed.</summary>
internal static class ReplayWindow
{
    public static int Run(LaunchOptions options, ReplayFile file, TextWriter errors, bool ownsProcess)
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
        ReplayGame? game;
        string problem;
        try
        {
            host = WindowHost.Open(log, window, audio => (ReplayGame.TryStart(file, log, windowed: true, out var why, audio), why), out var made);
            (game, problem) = made;
        }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine(e.Message);
            return CommandLine.BadUsageExitCode;
        }
        using var _ = host;
        using var __ = game;
        if (game is null)
        {
            errors.WriteLine(LogText.Written($"The replay '{Quoted.Text(options.ReplayFile)}' {problem}."));
            return CommandLine.BadUsageExitCode;
        }
        game.Player.LiveViewport = () => host.WindowViewport;
        var show = new ReplayShow(game, 0, host.Input);
        host.Show();
        host.Input.Bind(GameActions.Controls);
        host.FrameSource = show;
        host.Engine = game.Engine;
        host.DrawOverlay += show.Draw;
        var lifetime = game.Engine.Services.Get<Platform.Services.AppLifetime>();
        signals.WhenReceived(lifetime.RequestQuit);
        host.LoopStarting += _ => { if (show.Closed) lifetime.RequestQuit(); };
        host.Run();
        return signals.Ended(log, ReplayRun.Verdict(options.ReplayFile!, game, Console.Out));
    }
}
