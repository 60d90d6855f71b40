using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop;

/// <summary>
/// <c>--store-shots DIR</c>: the game plays itself in the window, then each configured entry is
/// staged at a moment of its own (<see cref="StoreMoments.ByShot"/>: a flight, a poo landing, a
/// zap, the hat shop, a level's end, the roof), composed (its title and background colour round
/// that frame of the game) and saved once per store size, drawn off screen since the display
/// may be smaller than the pictures. Both sizes show the same frame.
/// </summary>
internal static class StoreShots
{
    public const int DefaultFrames = 600;

    /// <summary>The store sizes each entry is saved at (portrait phones, 9:16).</summary>
    public static IReadOnlyList<(int Width, int Height)> Sizes { get; } = [(1242, 2208), (1080, 1920)];

    private const float FrameSeconds = 1f / 60f;

    /// <summary>Makes the pictures' folder before anything else is written; false with one line when it can't be one.</summary>
    public static bool TryPrepareFolder(string folder, out string error)
    {
        error = "";
        try
        {
            Directory.CreateDirectory(Path.GetFullPath(folder));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--store-shots: the folder '{folder}' can't be used: {e.Message.ReplaceLineEndings(" ")}";
            return false;
        }
    }

    public static string FileName(int shot, int width, int height) => $"screen{shot}-{width}x{height}.png";

    /// <summary>The layout over the current scene, dressed as entry <paramref name="shot"/>; false (an error line) for an entry not configured.</summary>
    private static bool Compose(Engine engine, ScreenshotsConfig config, int shot, out SceneObject layout)
    {
        var composition = CompositionValuesLayout.Build(engine.CurrentScene!, config);
        layout = composition.Owner;
        composition.shot = shot;
        return composition.OnValidate();
    }

    /// <summary>
    /// Plays the engine (its first scene loaded), composes and saves; 0 when every entry was saved, 1
    /// when one could not be. The progress goes to <paramref name="progressTo"/> (standard error when null).
    /// </summary>
    public static int Run(WindowHost host, Engine engine, ScreenshotsConfig config, LaunchOptions options, Log log, out long frames, TextWriter? progressTo = null)
    {
        var entries = Math.Max(config.titles.Length, config.colors.Length);
        // A step for the play, then one for each entry.
        using var progress = ConsoleProgress.To(progressTo ?? Console.Error, "store shots", entries + 1);
        host.Input.Bind(GameActions.Controls);
        host.Engine = engine;
        var lifetime = engine.Services.Get<AppLifetime>();
        var playFrames = options.Frames ?? DefaultFrames;
        progress.Report(0, $"{playFrames} frames of play");
        // Into the game scene first, then the asked-for frames of play.
        // Nobody looks at the frames on the way, so they are played undrawn, as fast as the machine allows.
        for (var i = 0; i < 60 * 30 && engine.CurrentScene?.Name != GameScene.SceneName && !lifetime.IsQuitRequested; i++) host.RunFrameUndrawn(FrameSeconds);
        for (var i = 0; i < playFrames && !lifetime.IsQuitRequested; i++) host.RunFrameUndrawn(FrameSeconds);
        if (engine.CurrentScene?.Name != GameScene.SceneName)
        {
            log.Error("The store screenshots need the game scene, which did not load.");
            frames = host.FrameCount;
            return 1;
        }

        var folder = Path.GetFullPath(options.StoreShotsFolder!);
        var saved = 0;
        var failed = 0;
        for (var shot = 0; shot < entries && !lifetime.IsQuitRequested; shot++)
        {
            progress.Report(shot + 1, $"screen {shot}: {StoreMoments.Describe(StoreMoments.ForShot(shot))}");
            if (!Compose(engine, config, shot, out _))
            {
                failed++;
                continue;
            }
            var moment = StoreMoments.ForShot(shot);
            if (!StoreMoments.Reach(engine, moment, () => host.RunFrameUndrawn(FrameSeconds)))
                log.Warning($"Store screenshot {shot}: {StoreMoments.Describe(moment)} was not reached in time; the picture shows the game as it came to be.");
            // Each moment has a scene of its own: the layout is made again in it.
            Compose(engine, config, shot, out var layout);
            // No time passes between the pictures: both sizes show the moment itself.
            foreach (var (width, height) in Sizes)
            {
                layout.SetActive(false);
                var pictureWidth = (int)MathF.Round(width * CompositionValuesLayout.PictureFraction);
                host.CaptureOffscreenTexture(CompositionValuesLayout.PictureKey, pictureWidth, pictureWidth * height / width, 0f);
                layout.SetActive(true);
                if (host.SaveOffscreen(Path.Combine(folder, FileName(shot, width, height)), width, height, 0f)) saved++;
                else failed++;
                layout.SetActive(false);
            }
        }
        progress.Report(entries + 1, $"{saved} pictures saved");
        log.Info($"{saved} store screenshots saved in '{folder}'.");
        frames = host.FrameCount;
        return failed == 0 ? 0 : 1;
    }
}
