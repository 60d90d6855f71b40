using System.Diagnostics;
using System.Text.Json;
using Featherdrop.Configuration;
using Featherdrop.Platform.Files;
using Featherdrop.Replay;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Time;

namespace Featherdrop;

/// <summary>The composition root: makes the log, services and engine, then hands them to a host.</summary>
public static class GameApp
{
    private const double DefaultHeadlessSeconds = 60;
    public const string LogFileName = "featherdrop.log";

    /// <summary>Exit code when another game already runs on the data folder.</summary>
    public const int FolderInUseExitCode = 2;

    /// <param name="ownsProcess">
    /// The run is the process's only one, as the executable's is: start-up compilation, which is
    /// process-wide, then profiles the start in the data folder.
    /// </param>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors, bool ownsProcess = false)
    {
        // A replay plays in a folder of its own and touches nothing of the player's.
        if (options.ReplayFile is not null) return ReplayRun.Run(options, output, errors, ownsProcess);
        if (options.ReportFile is { } reportFile && !CanWriteAt(reportFile, "--report", "the report", out var reportError))
        {
            errors.WriteLine(LogText.Written(reportError));
            return CommandLine.BadUsageExitCode;
        }
        if (options.RecordFile is { } recordFile && !CanWriteAt(recordFile, "--record", "the recording", out var recordError))
        {
            errors.WriteLine(LogText.Written(recordError));
            return CommandLine.BadUsageExitCode;
        }
        // The process's own run ends on SIGTERM or SIGINT as on a quit; one inside a test host leaves them alone.
        using var signals = ownsProcess ? StopSignals.Listen() : StopSignals.None;
        // Without a display the native window start-up would abort the process, so ask first.
        if (!options.Headless && !DisplayProbe.IsAvailable(out var noDisplay, GameSetup.NoDisplayAdvice))
        {
            errors.WriteLine(noDisplay);
            return CommandLine.BadUsageExitCode;
        }
        // Only the default place follows the system's convention, moving an earlier folder there once; a folder asked for is used as it is.
        DataFolder.Note? folderNote = null;
        var folder = options.DataDirectory ?? DataFolder.Settle(DataFolder.Default(), DataFolder.EarlierPlaces(), out folderNote);
        if (!DataFolder.TryPrepare(folder, out var dataDir, out var folderError))
        {
            errors.WriteLine(LogText.Written(folderError));
            return CommandLine.BadUsageExitCode;
        }

        var log = new Log();
        using var console = new RepeatCollapsingSink(new ConsoleLogSink());
        log.AddSink(console);
        // The log file opens once the folder is claimed; what the window says before that waits for it.
        var toFile = new HeldLogSink();
        log.AddSink(toFile);
        if (folderNote is not null) log.Write(folderNote.Level, folderNote.Text);

        // In the window the start runs while the window opens, with its sound device.
        StartResult Start(IAudioBackend? device) => StartGame(options, dataDir, log, toFile, ownsProcess, device);

        WindowHost? window = null;
        StartResult start;
        if (options.Headless) start = Start(null);
        else if (!WindowLauncher.TryOpen(log, options, dataDir, errors, Start, out window, out start))
            return CommandLine.BadUsageExitCode;
        using var windowHost = window;
        using var started = start.Game;
        if (started is null)
        {
            errors.WriteLine(LogText.Written(start.Error)); // it may quote a setting or a path
            return start.Code;
        }
        window?.Show();
        var engine = started.Engine!;
        var (soak, stats, storeShots) = (started.Soak, started.Stats, started.StoreShots);
        var lifetime = started.Lifetime;
        signals.WhenReceived(lifetime.RequestQuit);
        var clock = Stopwatch.StartNew();

        long frames;
        FrameMeter? meter = null;
        if (options.Headless)
        {
            var host = new HeadlessHost(engine);
            var seconds = options.Seconds ?? DefaultHeadlessSeconds;
            if (options.ReportFile is not null)
            {
                meter = new FrameMeter((long)Math.Ceiling(seconds / host.FrameSeconds), soak is null ? null : soak.TakeSampled);
                host.FrameStarting += _ => meter.BeginFrame();
                host.FrameEnded += meter.EndFrame;
            }
            frames = host.Run(seconds, () => lifetime.IsQuitRequested);
        }
        else
        {
            var code = storeShots is not null
                ? StoreShots.Run(window!, engine, storeShots, options, log, out frames, errors)
                : WindowLauncher.Run(window!, engine, out frames, started.OffersBestRun
                    ? new BestRunWatch(window!, () => started.Engine, started.DropEngine, () => started.MakeEngine(1), started.Lifetime, dataDir, log)
                    : null);
            if (code != 0) return code;
            // After the best run was shown the game runs in an engine made anew.
            engine = started.Engine ?? engine;
            stats = started.Stats;
        }

        if (options.ReportFile is { } reportPath)
        {
            var report = MakeReport(engine, log, frames, clock.Elapsed.TotalSeconds, stats, meter, options.Seed)
                with { FirstFrameMs = window?.FirstFrameAfterStart is { } first ? Math.Round(first.TotalMilliseconds, 1) : null };
            if (soak is not null) report = report with { Soak = SoakSummary.From(soak, started.BrowserOpens) };
            if (!TryWriteReport(reportPath, report, errors)) return signals.Ended(log, 1);
        }
        if (options.RecordFile is { } recordPath && started.Recorder is { } recorder && !TryWriteRecording(recordPath, recorder, errors))
            return signals.Ended(log, 1);
        return signals.Ended(log, 0);
    }

    /// <summary>Everything up to the first scene, in order: configuration, the folder's claim, the log file, the engine.</summary>
    private static StartResult StartGame(LaunchOptions options, string dataDir, Log log, HeldLogSink toFile, bool ownsProcess, IAudioBackend? device)
    {
        // Bad configuration stops the game before it claims or writes anything.
        if (!GameConfigurationLoader.TryLoad(ConfigurationSources.ForDataFolder(dataDir), options,
                out var configuration, out var configurationNotes, out var configurationError))
            return StartResult.Stop(CommandLine.BadUsageExitCode, configurationError);

        ScreenshotsConfig? storeShots = null;
        if (options.StoreShotsFolder is not null
            && (!ScreenshotsConfig.TryLoad(ScreenshotsConfig.DefaultPath, out storeShots, out var shotsError)
                || !StoreShots.TryPrepareFolder(options.StoreShotsFolder, out shotsError)))
            return StartResult.Stop(CommandLine.BadUsageExitCode, shotsError);

        if (!DataFolderLock.TryClaim(dataDir, out var claim, out var claimProblem))
            return StartResult.Stop(FolderInUseExitCode, claimProblem);
        var opened = new StartedGame { Lock = claim };
        try
        {
            // A sound file that can't be made stops the run before the log or anything else is written.
            WavFileWriter? wav = null;
            if (options.AudioOutFile is { } wavPath
                && !WavFileWriter.TryCreate(wavPath, MixingAudioBackend.OutputRate, 1, out wav, out var wavError))
            {
                opened.Dispose();
                return StartResult.Stop(CommandLine.BadUsageExitCode, wavError);
            }
            opened.Wav = wav;

            // A log file that can't be opened or written costs only the file: the console keeps the lines.
            opened.File = new RepeatCollapsingSink(new FileLogSink(Path.Combine(dataDir, "logs", LogFileName),
                reason => log.Warning($"The log file can't be written ({reason}); logging to the console only.")));
            toFile.Release(opened.File);
            if (claim is null) log.Warning(claimProblem);
            foreach (var note in configurationNotes) log.Write(note.Level, note.Text);
            if (ownsProcess) StartupCompilation.TryStart(dataDir, log);

            var gameClock = new GameClock();
            // The recording hears the device's voices on the game clock, so a seed always gives the same file.
            opened.Mixer = wav is null ? null : new MixingAudioBackend(device ?? new SilentAudioBackend(), wav, gameClock, log);
            // A soak taps links too: they reach a counter, never a real browser.
            var browser = options.Soak ? new BrowserOpener(log, _ => { opened.BrowserOpens++; return true; }) : null;
            // Every run but a soak's and the pictures' is recorded: for --record, and for the best run kept in the folder.
            var recording = options is { Soak: false, StoreShotsFolder: null, ScreenshotFile: null };
            opened.StoreShots = storeShots;

            // The game's engine from its first scene; made again at the game scene after the window showed the best run.
            // Back from the best run the first screen comes at once: no loading screen or splash advert a second time.
            var again = new GameConfiguration
            {
                TESTADS = configuration.TESTADS, DISABLEADS = configuration.DISABLEADS, SHOWFPS = configuration.SHOWFPS,
                SPLASH_EDITOR = configuration.SPLASH_EDITOR, SPLASH_BUILD = false, CorvaConfig = configuration.CorvaConfig,
                Studio = configuration.Studio, Mail = configuration.Mail, Offline = configuration.Offline,
                Reachability = configuration.Reachability, Ads = configuration.Ads,
            };
            opened.MakeEngine = scene =>
            {
                var config = scene == 0 ? configuration : again;
                var seed = options.Seed ?? (recording ? Random.Shared.Next() : null);
                var wallClock = recording ? new ReplayClock() : null;
                var engine = opened.Engine = GameSetup.CreateEngine(log, dataDir, config.Offline, seed, opened.Mixer ?? device,
                    clock: scene == 0 ? gameClock : new GameClock(), configuration: config, windowed: !options.Headless, browser: browser,
                    wallClock: wallClock is null ? null : new WallClock(wallClock.Now), lifetime: opened.Lifetime);
                if (options.Autoplay || storeShots is not null) AutoPilot.Attach(engine);
                opened.Soak = options.Soak ? SoakPilot.Attach(engine, SoakSampleSeconds(options.Seconds ?? DefaultHeadlessSeconds)) : null;
                opened.Stats = options.Autoplay || options.ReportFile is not null ? PlayObserver.Attach(engine) : null;
                if (wallClock is not null)
                {
                    var recorder = opened.Recorder = new ReplayRecorder(engine, config, seed!.Value, options.Autoplay, opened.Stats is not null,
                        scene, dataDir, wallClock, ReplayReader.GameVersion);
                    recorder.NewBest += end =>
                    {
                        var saved = false;
                        recorder.Encode(file => saved = BestRun.TrySave(dataDir, file, end.Distance, log));
                        if (saved) engine.Services.Get<BestRunShelf>().Available = opened.OffersBestRun;
                    };
                }
                engine.Services.Get<BestRunShelf>().Available = opened.OffersBestRun && BestRun.Exists(dataDir);
                engine.LoadSceneNow(scene);
                return engine;
            };
            // The window offers the best run; a recording or a sound file of the session would lose the thread at the switch.
            opened.OffersBestRun = !options.Headless && recording && options is { RecordFile: null, AudioOutFile: null };
            opened.MakeEngine(0);
            return StartResult.Go(opened);
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    /// <summary>What a start made: the game to run, or the exit code and the one line to print.</summary>
    private sealed record StartResult(StartedGame? Game, int Code, string Error) : IDisposable
    {
        public static StartResult Go(StartedGame game) => new(game, 0, "");
        public static StartResult Stop(int code, string error) => new(null, code, error);
        public void Dispose() => Game?.Dispose();
    }

    /// <summary>The claimed folder, the log file, and the engine with its first scene loaded; let go engine first, claim last.</summary>
    private sealed class StartedGame : IDisposable
    {
        public DataFolderLock? Lock;
        public WavFileWriter? Wav;
        public RepeatCollapsingSink? File;
        public MixingAudioBackend? Mixer;
        public Engine? Engine;
        public ReplayRecorder? Recorder;
        public Func<int, Engine> MakeEngine = null!;
        public bool OffersBestRun;
        public readonly AppLifetime Lifetime = new();
        public SoakRecord? Soak;
        public PlayStats? Stats;
        public ScreenshotsConfig? StoreShots;
        public int BrowserOpens;

        /// <summary>Lets go of the engine and its recording (the window shows the best run meanwhile).</summary>
        public void DropEngine()
        {
            Recorder?.Dispose();
            Recorder = null;
            Engine?.Dispose();
            Engine = null;
        }

        public void Dispose()
        {
            DropEngine();
            Mixer?.Dispose();
            Wav?.Dispose();
            StartupCompilation.Finish();
            File?.Dispose();
            Lock?.Dispose();
        }
    }

    // About a hundred samples a run, at most one a game second.
    private static double SoakSampleSeconds(double seconds) => Math.Max(1.0, seconds / 100.0);

    private static RunReport MakeReport(Engine engine, Log log, long frames, double wallSeconds, PlayStats? stats, FrameMeter? meter, int? seed) => new()
    {
        GameSeconds = engine.Clock.GameSeconds,
        WallSeconds = wallSeconds,
        Frames = frames,
        PhysicsSteps = engine.Clock.PhysicsStepCount,
        LevelsCompleted = stats?.LevelsCompleted ?? 0,
        Deaths = stats?.Deaths ?? 0,
        Restarts = stats?.Restarts ?? 0,
        Coins = stats?.Coins ?? 0,
        Level = stats?.Level ?? 0,
        PooHits = stats?.PooHits ?? 0,
        AdsShown = stats?.AdsShown ?? 0,
        Rewards = stats?.Rewards ?? 0,
        WalkerInViewFraction = Math.Round(stats?.WalkerInViewFraction ?? 0, 4),
        LogInfo = log.InfoCount,
        LogWarnings = log.WarningCount,
        LogErrors = log.ErrorCount,
        Exceptions = engine.ExceptionCount,
        AllocBytesPerFrame = meter?.MedianBytesPerFrame() ?? 0,
        PeakSceneObjects = meter?.PeakSceneObjects ?? engine.CurrentScene?.ObjectCount ?? 0,
        LongestFrameMs = Math.Round(meter?.LongestFrameMs ?? 0, 2),
        Scene = engine.CurrentScene?.Name ?? "",
        Seed = seed,
    };

    /// <summary>
    /// The folder of a file the run writes (<paramref name="option"/>'s) must be there before the run:
    /// it is never made, wherever it would be; a link in the file's place is refused, never written through.
    /// </summary>
    internal static bool CanWriteAt(string path, string option, string what, out string error)
    {
        error = "";
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full) ?? full;
            if (Directory.Exists(full)) error = $"{option}: '{path}' is a folder; name a file to write {what} to.";
            else if (!Directory.Exists(folder)) error = $"{option}: the folder '{folder}' does not exist; {what} is written only into an existing folder.";
            else if (RegularFile.IsLink(full)) error = $"{option}: '{path}' is a symbolic link; {what} is written only as a plain file, never through a link.";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{option}: '{path}' can't be used: {e.Message}";
        }
        return error.Length == 0;
    }

    /// <summary>The recording, ended at the run's last frame, written whole through a temporary file and a rename.</summary>
    private static bool TryWriteRecording(string path, ReplayRecorder recorder, TextWriter errors)
    {
        try
        {
            var full = Path.GetFullPath(path);
            recorder.Encode(file => AtomicFile.WriteAllBytes(full, file));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine(LogText.Written($"The recording '{path}' couldn't be written: {e.Message}"));
            return false;
        }
    }

    private static bool TryWriteReport(string path, RunReport report, TextWriter errors)
    {
        try
        {
            File.WriteAllText(Path.GetFullPath(path), JsonSerializer.Serialize(report, ReportJson.Default.RunReport));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine(LogText.Written($"The report '{path}' couldn't be written: {e.Message}"));
            return false;
        }
    }
}
