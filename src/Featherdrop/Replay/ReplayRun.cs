using System.Globalization;
using Featherdrop.Configuration;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Text;
using Featherdrop.Platform.Time;

namespace Featherdrop.Replay;

/// <summary>
/// <c>--replay FILE</c>: the recording's run made again in a folder of its own (a temporary one,
/// seeded with the stored files the run started from, removed after), so nothing of the player's
/// is read or written. Headless it plays as fast as the machine allows and says whether the run
/// came out as recorded; in the window it is shown (<see cref="ReplayWindow"/>).
/// </summary>
internal static class ReplayRun
{
    /// <summary>The replay went another way than the recording.</summary>
    public const int DivergedExitCode = 3;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors, bool ownsProcess)
    {
        if (!ReplayReader.TryLoad(options.ReplayFile!, out var file, out var error))
        {
            errors.WriteLine(LogText.Written(error));
            return CommandLine.BadUsageExitCode;
        }
        if (!options.Headless) return ReplayWindow.Run(options, file, output, errors, ownsProcess);
        using var signals = ownsProcess ? StopSignals.Listen() : StopSignals.None;
        var log = new Log();
        using var console = new RepeatCollapsingSink(new ConsoleLogSink());
        log.AddSink(console);
        using var game = ReplayGame.TryStart(file, log, windowed: false, out error);
        if (game is null)
        {
            errors.WriteLine(LogText.Written($"The replay '{Quoted.Text(options.ReplayFile)}' {error}."));
            return CommandLine.BadUsageExitCode;
        }
        var lifetime = game.Engine.Services.Get<AppLifetime>();
        signals.WhenReceived(lifetime.RequestQuit);
        while (!lifetime.IsQuitRequested && game.Player.RunFrame()) { }
        return signals.Ended(log, Verdict(options.ReplayFile!, game, output));
    }

    /// <summary>Prints what the replay came to; 0 when it matched the recording, 3 where it diverged.</summary>
    public static int Verdict(string path, ReplayGame game, TextWriter output)
    {
        var player = game.Player;
        var end = player.Recorded;
        var shown = Quoted.Text(path);
        output.WriteLine(LogText.Written(
            $"Replay '{shown}': {player.Frame} of {player.TotalFrames} frames, {game.Engine.Clock.GameSeconds:0.0} s of game time; recorded end: coins {end.Coins}, level {end.Level}, lives {end.Lives}."));
        if (player.DivergedAt is { } at)
        {
            output.WriteLine($"Diverged at frame {at}: {player.DivergedHow}.");
            return DivergedExitCode;
        }
        if (!player.Ended)
        {
            output.WriteLine($"Stopped at frame {player.Frame} before the recording's end.");
            return 0;
        }
        if (player.CompareEnd() is { } differs)
        {
            output.WriteLine($"Diverged at the end (frame {player.Frame}): {differs}.");
            return DivergedExitCode;
        }
        output.WriteLine("Matched the recording: the same frames, coins, level and lives.");
        return 0;
    }
}

/// <summary>An engine made as the recording's run was, with its player attached and its first scene loaded.</summary>
internal sealed class ReplayGame : IDisposable
{
    private readonly string _folder;
    private readonly CultureInfo _culture;
    private readonly CultureInfo _uiCulture;

    private ReplayGame(string folder, Engine engine, ReplayPlayer player, CultureInfo culture, CultureInfo uiCulture)
    {
        _folder = folder;
        Engine = engine;
        Player = player;
        _culture = culture;
        _uiCulture = uiCulture;
    }

    public Engine Engine { get; }
    public ReplayPlayer Player { get; }

    /// <param name="liveViewport">The window's screen when the replay is shown in one.</param>
    public static ReplayGame? TryStart(ReplayFile file, Log log, bool windowed, out string problem,
        Platform.Audio.IAudioBackend? audio = null, Func<Platform.Viewport>? liveViewport = null)
    {
        if (!ReplaySetup.TryApply(file, GameConfiguration.Desktop, out var config, out var seed, out problem)) return null;
        var folder = Directory.CreateTempSubdirectory("featherdrop-replay-").FullName;
        var (culture, uiCulture) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            foreach (var (name, bytes) in file.Files)
                if (Array.IndexOf(ReplaySetup.StoredFiles, name) >= 0) File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // The language and regional settings of the run: its texts, and the dates it wrote and read.
            CultureInfo.CurrentCulture = ReplaySetup.Culture(file.ConfigValue("culture", culture.Name), culture);
            CultureInfo.CurrentUICulture = ReplaySetup.Culture(file.ConfigValue("uiculture", uiCulture.Name), uiCulture);
            var clock = new ReplayClock();
            var engine = GameSetup.CreateEngine(log, folder, config.Offline, seed, audio, clock: new GameClock(), configuration: config,
                windowed: windowed, wallClock: new WallClock(clock.Now));
            if (file.ConfigValue("autoplay") == "1") AutoPilot.Attach(engine);
            if (file.ConfigValue("observed") == "1") PlayObserver.Attach(engine);
            var player = new ReplayPlayer(file, engine, clock, liveViewport);
            engine.LoadSceneNow(file.ConfigValue("scene", "0") == "1" ? 1 : 0);
            return new ReplayGame(folder, engine, player, culture, uiCulture);
        }
        catch
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (culture, uiCulture);
            TryRemove(folder);
            throw;
        }
    }

    public void Dispose()
    {
        Player.Dispose();
        Engine.Dispose();
        (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (_culture, _uiCulture);
        TryRemove(_folder);
    }

    private static void TryRemove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
