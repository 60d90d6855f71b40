using System.Text.Json;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop;

/// <summary>The composition root: makes the log, services and engine, then hands them to a host.</summary>
public static class GameApp
{
    public const double DefaultHeadlessSeconds = 60;
    public const string LogFileName = "featherdrop.log";

    /// <summary>The string tables ship beside the executable.</summary>
    public static string StringsFolder => Path.Combine(AppContext.BaseDirectory, "content", "strings");

    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        // Without a display the native window start-up would abort the process, so ask first.
        if (!options.Headless && !DisplayProbe.IsAvailable(out var noDisplay))
        {
            errors.WriteLine(noDisplay);
            return CommandLine.BadUsageExitCode;
        }
        if (!DataFolder.TryPrepare(options.DataDirectory ?? DataFolder.Default(), out var dataDir, out var folderError))
        {
            errors.WriteLine(folderError);
            return CommandLine.BadUsageExitCode;
        }

        var log = new Log();
        using var console = new RepeatCollapsingSink(new ConsoleLogSink());
        using var file = new RepeatCollapsingSink(new FileLogSink(Path.Combine(dataDir, "logs", LogFileName)));
        log.AddSink(console);
        log.AddSink(file);

        using var engine = new Engine(GameScenes.CreateCatalog(), log);
        using var web = PlatformServices.AddStandard(engine, dataDir, StringsFolder, options.Offline, options.Seed);
        var lifetime = engine.Services.Get<AppLifetime>();
        if (options.Autoplay) AutoPilot.Attach(engine);

        long frames;
        if (options.Headless)
        {
            engine.LoadSceneNow(0);
            var host = new HeadlessHost(engine);
            frames = host.Run(options.Seconds ?? DefaultHeadlessSeconds, () => lifetime.IsQuitRequested);
        }
        else
        {
            var code = WindowLauncher.Run(engine, log, options, dataDir, errors, out frames);
            if (code != 0) return code;
        }

        if (options.ReportFile is { } reportPath && !TryWriteReport(reportPath, engine, frames, log, errors))
            return 1;
        return 0;
    }

    private static bool TryWriteReport(string path, Engine engine, long frames, Log log, TextWriter errors)
    {
        var report = new RunReport
        {
            Frames = frames,
            GameSeconds = engine.Clock.GameSeconds,
            PhysicsSteps = engine.Clock.PhysicsStepCount,
            Exceptions = engine.ExceptionCount,
            Errors = log.ErrorCount,
            Warnings = log.WarningCount,
            Scene = engine.CurrentScene?.Name ?? "",
            Play = engine.Services.TryGet<PlayStats>(out var play) ? play : null,
        };
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(report, ReportJson.Options));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"The report '{path}' couldn't be written: {e.Message}");
            return false;
        }
    }
}
