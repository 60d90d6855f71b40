using System.Diagnostics;
using System.Globalization;
using Featherdrop.Bench.Window;
using Featherdrop.BareLoop;
using Featherdrop.Platform;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;

namespace Featherdrop.Bench;

/// <summary>
/// The game's side of a paired window run: the game scene played by the autopilot in its own
/// window, uncapped, its quality manager holding one index as the game applies it. After the
/// warm-up it says what it draws (FIGURES, the bare program's work words) and then draws frames
/// on request (see <see cref="PairedProtocol"/>). "gamewindow [INDEX [SHOT.png]]" runs one pair
/// and prints it; the window benchmark and the table start this as "window child INDEX".
/// </summary>
public static class GameWindowBench
{
    public const int WarmupFrames = 120;
    public const string FiguresTag = "FIGURES";
    public const string ShownTag = "SHOWN";
    public const string MeasuredTag = "MEASURED";
    public const string PhasesTag = "PHASES";
    public const string CpuSplitTag = "CPU-SPLIT";

    /// <summary>Warm-up frames whose figures are taken: the last half, past the first scene's settling.</summary>
    private const int SampledFrames = 60;

    public static int Run(string[] args)
    {
        var index = QualitySettings.DefaultStartLevel;
        if (args.Length > 2 || (args.Length > 0 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out index) || index > WindowFigures.Indices - 1)))
        {
            Console.Error.WriteLine($"Usage: pair [INDEX, 0 to {WindowFigures.Indices - 1}; default {QualitySettings.DefaultStartLevel}] [SHOT.png]");
            return 2;
        }
        var work = PairedRun.Rehearse(index, PairedRun.MeasuredFrames);
        if (work is null) return 2;
        var pair = PairedRun.Measure(index, PairedRun.MeasuredFrames, work, args.Length > 1 ? args[1] : null);
        if (pair is null) return 2;
        Console.WriteLine(pair.Describe());
        return 0;
    }

    /// <summary>
    /// The child: "child INDEX" answers frames on stdin; "child INDEX phases FRAMES" times FRAMES
    /// frames phase by phase and prints their medians (PHASES cpu shadow scene resolve interface
    /// present total, then CPU-SPLIT: the tick's and its physics' medians and the draw list's
    /// gathering), "phases FRAMES cpu" the same without waiting for the GPU (each phase's own
    /// CPU time); "child INDEX rehearse SKIP FRAMES" draws SKIP and then FRAMES frames and prints
    /// what those FRAMES drew (FIGURES). The game plays the same with the same seed, so a rehearsal gives
    /// the figures of the frames a paired run will measure, and the bare program draws those.
    /// </summary>
    public static int Child(string[] args)
    {
        if (args.Length < 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index > WindowFigures.Indices - 1)
        {
            Console.Error.WriteLine("Usage: window child INDEX [phases FRAMES [cpu] | rehearse SKIP FRAMES | shot=FILE.png]");
            return 2;
        }
        var phaseFrames = args.Length > 2 && args[1] == "phases" && int.TryParse(args[2], out var n) ? Math.Clamp(n, 1, 10000) : 0;
        var onCpu = phaseFrames > 0 && args.Length > 3 && args[3] == "cpu";
        var rehearse = args.Length > 3 && args[1] == "rehearse" && int.TryParse(args[2], out var skip) && int.TryParse(args[3], out var frames)
            ? (Skip: Math.Max(0, skip), Frames: Math.Max(1, frames)) : ((int Skip, int Frames)?)null;
        var shot = args.Skip(1).FirstOrDefault(a => a.StartsWith("shot=", StringComparison.Ordinal))?[5..];
        var log = new Log();
        QualityManager.HeldIndex = index;
        WindowHost host;
        try
        {
            // The bare program's window takes the focus when it opens; a game told so would pause.
            host = WindowHost.Open(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, TellsFocus = false, TimePhases = phaseFrames > 0 && !onCpu, PhasesOnCpu = onCpu });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host)
        {
            using var game = new BenchGame(seed: 5, log, host.Audio);
            var engine = game.Engine;
            var quality = engine.Services.Get<QualitySettings>();
            AutoPilot.Attach(engine);
            engine.LoadSceneNow(1);
            host.Engine = engine;
            PastLoading(host);
            var sample = new FigureSum();
            for (var i = 0; i < WarmupFrames; i++)
            {
                host.RunFrame(1f / 60f);
                // The manager asks for 60 frames a second when it starts; measured frames run uncapped.
                if (i == 0) quality.TargetFrameRate = 0;
                if (i >= WarmupFrames - SampledFrames) sample.Add(host, withAreas: true);
            }
            if (Singleton<QualityManager>.Instance is not { } manager || manager.QualityIndex != Math.Clamp(index, 0, quality.HighestLevel))
            {
                Console.Error.WriteLine($"The quality manager doesn't hold index {index}.");
                return 1;
            }
            Console.WriteLine($"{FiguresTag} {sample.Work(host)}");
            Console.WriteLine($"{ShownTag} index={manager.QualityIndex} level={quality.Level} picture={sample.Picture(host)} quality=\"{quality.LevelName}\"");
            if (phaseFrames > 0) return Phases(host, phaseFrames);
            if (rehearse is { } r)
            {
                var seen = new FigureSum();
                for (var i = 0; i < r.Skip + r.Frames; i++)
                {
                    host.RunFrame(1f / 60f);
                    if (i >= r.Skip) seen.Add(host, withAreas: true);
                }
                Console.WriteLine($"{MeasuredTag} {seen.Work(host)}");
                return 0;
            }
            Console.WriteLine(PairedProtocol.Ready);
            var measured = new FigureSum();
            if (!PairedProtocol.Serve(() => host.RunFrame(1f / 60f), () => measured.Add(host, withAreas: false))) return 2;
            Console.WriteLine($"{MeasuredTag} {measured.Work(host)}");
            if (shot is not null) host.SaveScreenshot(shot);
            Console.WriteLine($"{PairedProtocol.Done} {(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0)).ToString("R", CultureInfo.InvariantCulture)}");
            return 0;
        }
    }

    /// <summary>
    /// The splash's loading screen covers the run for its first ten seconds: those frames are played
    /// undrawn, so what is measured is the run screen a player looks at.
    /// </summary>
    private static void PastLoading(WindowHost host)
    {
        host.RunFrame(1f / 60f);
        var loading = host.Engine!.CurrentScene!.FindComponent<Loading>();
        for (var i = 0; i < 1200 && loading is { Owner.ActiveInHierarchy: true }; i++) host.RunFrameUndrawn(1f / 60f);
        if (loading is { Owner.ActiveInHierarchy: true }) Console.Error.WriteLine("The loading screen is still up after 20 game seconds.");
    }

    private static int Phases(WindowHost host, int frames)
    {
        var phases = new double[7][];
        for (var k = 0; k < phases.Length; k++) phases[k] = new double[frames];
        var tick = new double[frames];
        var physics = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame(1f / 60f);
            var p = host.LastPhases;
            phases[0][i] = p.CpuMs;
            phases[1][i] = p.ShadowMs;
            phases[2][i] = p.SceneMs;
            phases[3][i] = p.ResolveMs;
            phases[4][i] = p.InterfaceMs;
            phases[5][i] = p.PresentMs;
            phases[6][i] = p.TotalMs;
            tick[i] = host.Engine!.LastFrameTicks * 1000.0 / Stopwatch.Frequency;
            physics[i] = host.Engine!.LastPhysicsTicks * 1000.0 / Stopwatch.Frequency;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{CpuSplitTag} tick {WindowBenchmark.Median([.. tick]):F3} physics {WindowBenchmark.Median([.. physics]):F3} drawlist {DrawListMs(host):F3} ms"));
        Console.WriteLine($"{PhasesTag} {string.Join(' ', phases.Select(v => WindowBenchmark.Median([.. v]).ToString("R", CultureInfo.InvariantCulture)))}");
        return 0;
    }

    /// <summary>
    /// The median time of gathering the frame's draw list from the scene as it stands, over many
    /// gatherings: the part of the cpu phase that is neither input nor the tick.
    /// </summary>
    private static double DrawListMs(WindowHost host)
    {
        var engine = host.Engine!;
        var scene = engine.CurrentScene!;
        engine.Services.TryGet<IPoseProvider>(out var poses);
        var list = new RenderList();
        var times = new double[400];
        for (var i = -50; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            list.Collect(scene, poses);
            if (i >= 0) times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return WindowBenchmark.Median([.. times]);
    }

    /// <summary>The drawn figures of some frames, summed; their means are the bare program's work.</summary>
    private sealed class FigureSum
    {
        private readonly List<UIDrawItem> _items = [];
        private int _frames, _areaFrames;
        private long _draws, _tris, _shadowDraws, _shadowTris, _glyphs, _rects;
        private double _rectArea, _translucent, _images, _imageArea, _glyphPixels, _labelGlyphs;
        private int _map, _taps, _pixelLit;

        public void Add(WindowHost host, bool withAreas)
        {
            _frames++;
            var drawn = host.LastScene;
            _draws += host.SceneDrawCalls - host.ShadowDrawCalls;
            _shadowDraws += host.ShadowDrawCalls;
            _tris += drawn.Triangles;
            _shadowTris += drawn.ShadowTriangles;
            _map = Math.Max(_map, drawn.ShadowMapSize);
            _taps = Math.Max(_taps, drawn.ShadowTaps);
            _pixelLit += drawn.PixelLit ? 1 : 0;
            _glyphs += host.UIGlyphQuads;
            _rects += host.UIRectangles;
            if (withAreas && host.Engine?.CurrentScene is { } scene && scene.TryGetSystem<UISystem>(out var ui)) AddAreas(ui, host.ContentArea);
        }

        /// <summary>
        /// The interface's pictures and panels by area, and its labels' mean size, from the same
        /// draw list the window draws: the counts say how many, not how much of the screen they fill.
        /// </summary>
        private void AddAreas(UISystem ui, Raylib_cs.Rectangle area)
        {
            _areaFrames++;
            ui.CollectDrawList(_items);
            var content = new RectF(area.X, area.Y, area.Width, area.Height);
            foreach (var item in _items)
            {
                if (item.Color.A == 0) continue;
                var canvas = item.Canvas;
                var rect = Offset(canvas.CanvasToScreen(item.Rect), area);
                var clip = Offset(canvas.CanvasToScreen(item.Clip), area).Intersect(content);
                var seen = rect.Intersect(clip);
                if (seen.Width <= 0 || seen.Height <= 0) continue;
                switch (item.Graphic)
                {
                    case UIImage { Sprite: null } icon when icon.Shape != ImageShape.Rectangle && icon.FillMethod != FillMethod.Radial360:
                        // An icon is a picture to a plain raylib program: one textured quad over
                        // the box it covers, its rim and what leans out of its box included.
                        var grow = icon.OutlineWidth * canvas.ScaleFactor + (WindowHost.UIIconReach(icon.Shape) - 1f) * 0.5f * MathF.Max(seen.Width, seen.Height);
                        _images++;
                        _imageArea += (seen.Width + 2f * grow) * (seen.Height + 2f * grow);
                        break;
                    case UIImage { Sprite: null } when item.Color.A < 255:
                        _rectArea += seen.Width * seen.Height;
                        _translucent++;
                        break;
                    case UIImage { Sprite: null }:
                        _rectArea += seen.Width * seen.Height;
                        break;
                    case UIImage or UIModelView:
                        _images++;
                        _imageArea += seen.Width * seen.Height;
                        break;
                    case UILabel label:
                        var glyphs = label.Text.Count(c => !char.IsWhiteSpace(c));
                        _glyphPixels += label.FontSize * canvas.ScaleFactor * glyphs;
                        _labelGlyphs += glyphs;
                        break;
                }
            }
            _items.Clear();
        }

        private static RectF Offset(RectF r, Raylib_cs.Rectangle by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

        private static int Mean(double sum, int frames) => frames == 0 ? 0 : (int)Math.Round(sum / frames);

        public BareWork Work(WindowHost host)
        {
            var q = host.Quality;
            var rects = Mean(_rects, _frames);
            var images = Math.Min(rects, Mean(_images, _areaFrames));
            return new BareWork
            {
                Draws = Math.Max(1, Mean(_draws, _frames)),
                Triangles = Mean(_tris, _frames),
                ShadowDraws = Mean(_shadowDraws, _frames),
                ShadowTriangles = Mean(_shadowTris, _frames),
                ShadowMap = _shadowDraws > 0 ? _map : 0,
                ShadowTaps = _shadowDraws > 0 ? Math.Max(1, _taps) : 1,
                PixelLit = _pixelLit * 2 > _frames,
                Scale = q.ResolutionScale,
                Supersampling = q.Supersampling,
                EdgeSmoothing = q.EdgeSmoothing && q.Supersampling == 1,
                Glyphs = Mean(_glyphs, _frames),
                GlyphPixels = _labelGlyphs > 0 ? (float)Math.Round(_glyphPixels / _labelGlyphs, 1) : 24f,
                Rects = rects - images,
                RectArea = Mean(_rectArea, _areaFrames),
                TranslucentRects = Math.Min(rects - images, Mean(_translucent, _areaFrames)),
                Images = images,
                ImageArea = Mean(_imageArea, _areaFrames),
            };
        }

        public string Picture(WindowHost host)
        {
            var area = host.ContentArea;
            return host.DrewDirect ? $"{area.Width}x{area.Height}"
                : $"{host.SceneWidth}x{(int)MathF.Round(area.Height * host.SceneWidth / area.Width)}";
        }
    }
}
