using System.Globalization;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using StbImageWriteSharp;

namespace Featherdrop.Bench;

/// <summary>
/// "trailer FILE [SECONDS] [APP]": records a Motion-JPEG trailer (JPEG frames laid end to end, 12 a
/// second, 480x270). APP "featherdrop" (the default) is the game playing itself in the window, a
/// 16:9 band across the street where the bird, the walkers and the wires are; "pebble-hop" is the
/// drawn animation of the studio's app the game's video advert promotes, which the studio server's
/// sample serves.
/// </summary>
public static class TrailerRecorder
{
    public const int FramesPerSecond = 12;
    public const int Width = 480;
    public const int Height = 270;
    private const int Quality = 60;

    // The game is drawn at 540x960 and the band cut from it, its centre this far down the picture.
    private const int SourceWidth = 540;
    private const int SourceHeight = 960;
    private const float BandCentre = 0.56f;

    public static int Run(string[] args)
    {
        if (args.Length is < 1 or > 3 || (args.Length == 3 && args[2] is not ("featherdrop" or AppTrailer.Slug)))
        {
            Console.Error.WriteLine($"Usage: trailer FILE [SECONDS] [featherdrop|{AppTrailer.Slug}]");
            return 2;
        }
        var seconds = 6.0;
        if (args.Length >= 2 && (!double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds is <= 0 or > 120))
        {
            Console.Error.WriteLine($"SECONDS must be a number from 0 to 120, not '{args[1]}'.");
            return 2;
        }
        var file = Path.GetFullPath(args[0]);
        var log = new Log();
        log.AddSink(new RepeatCollapsingSink(new ConsoleLogSink()));
        using var host = BenchWindow.TryOpen(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, TellsFocus = false, Audio = false });
        if (host is null) return 2;
        if (args.Length == 3 && args[2] == AppTrailer.Slug) return RecordApp(host, log, file, seconds);
        using var game = new BenchGame(seed: 7, log, host.Audio);
        var engine = game.Engine;
        AutoPilot.Attach(engine);
        engine.LoadSceneNow(0);
        host.Engine = engine;
        BenchWindow.Until(host, () => engine.CurrentScene?.Name == GameScene.SceneName, 60 * 30);
        var loading = engine.CurrentScene!.FindComponent<Loading>();
        if (loading is not null) BenchWindow.Until(host, () => !loading.Owner.ActiveInHierarchy, 60 * 30);
        BenchWindow.Frames(host, 120); // into the run
        // The trailer shows the play, not the buttons over it.
        var canvases = new List<Featherdrop.Platform.UI.Canvas>();
        engine.CurrentScene!.FindComponents(canvases);

        var frames = (int)Math.Round(seconds * FramesPerSecond);
        var step = 60 / FramesPerSecond;
        var band = SourceWidth * Height / Width;
        var top = Math.Clamp((int)(SourceHeight * BandCentre) - band / 2, 0, SourceHeight - band);
        var writer = new ImageWriter();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var output = File.Create(file))
        {
            for (var i = 0; i < frames; i++)
            {
                BenchWindow.Frames(host, step - 1);
                foreach (var c in canvases) c.Enabled = false;
                var shot = host.CaptureOffscreen(SourceWidth, SourceHeight);
                foreach (var c in canvases) c.Enabled = true;
                writer.WriteJpg(Band(shot, top, band), Width, Height, ColorComponents.RedGreenBlue, output, Quality);
            }
        }
        Console.WriteLine($"{frames} frames ({seconds:0.#} s at {FramesPerSecond} a second, {Width}x{Height}) in {file}: {new FileInfo(file).Length / 1024} KB.");
        return 0;
    }

    /// <summary>The other app's animation, drawn at twice the trailer's size and scaled down.</summary>
    private static int RecordApp(WindowHost host, Log log, string file, double seconds)
    {
        using var engine = BenchEngine.Create(AppTrailer.Scene, log, host.Audio);
        engine.LoadSceneNow(0);
        host.Engine = engine;
        var frames = (int)Math.Round(seconds * FramesPerSecond);
        var writer = new ImageWriter();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var output = File.Create(file))
        {
            for (var i = 0; i < frames; i++)
            {
                var shot = AppTrailer.Frame(host, i / (float)FramesPerSecond, Width * 2, Height * 2);
                writer.WriteJpg(Band(shot, 0, shot.Height), Width, Height, ColorComponents.RedGreenBlue, output, Quality);
            }
        }
        host.Engine = null;
        Console.WriteLine($"{frames} frames of {AppTrailer.Name} ({seconds:0.#} s at {FramesPerSecond} a second, {Width}x{Height}) in {file}: {new FileInfo(file).Length / 1024} KB.");
        return 0;
    }

    /// <summary>The band of <paramref name="rows"/> rows from <paramref name="top"/>, scaled to the trailer's size (box filter).</summary>
    private static byte[] Band(ScreenCapture shot, int top, int rows)
    {
        var rgb = new byte[Width * Height * 3];
        var sx = (float)shot.Width / Width;
        var sy = (float)rows / Height;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            int r = 0, g = 0, b = 0, n = 0;
            var x0 = (int)(x * sx);
            var x1 = Math.Max(x0 + 1, (int)((x + 1) * sx));
            var y0 = top + (int)(y * sy);
            var y1 = Math.Max(y0 + 1, top + (int)((y + 1) * sy));
            for (var yy = y0; yy < y1 && yy < shot.Height; yy++)
            for (var xx = x0; xx < x1 && xx < shot.Width; xx++)
            {
                var p = shot[xx, yy];
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
            var i = (y * Width + x) * 3;
            rgb[i] = (byte)(r / Math.Max(1, n));
            rgb[i + 1] = (byte)(g / Math.Max(1, n));
            rgb[i + 2] = (byte)(b / Math.Max(1, n));
        }
        return rgb;
    }
}
