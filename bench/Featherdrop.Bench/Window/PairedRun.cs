using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Featherdrop.BareLoop;

namespace Featherdrop.Bench.Window;

/// <summary>One index's paired run: the game's frames and the matched bare program's, and what each drew.</summary>
public sealed record PairResult(
    int Index, string Shown, BareWork Work, BareWork Measured, BareBuilt Built,
    FrameStats Game, FrameStats Bare, long MedianBytes, double GamePeakMb, double BarePeakMb)
{
    public double Ratio => Game.MedianMs / Bare.MedianMs;

    /// <summary>The bare program built exactly the triangles and draws it was given.</summary>
    public bool Matched => Built == BareBuilt.Of(Work);

    /// <summary>The game drew, in the measured frames, the triangles and draws the bare program was told (its interface areas are only counted in a rehearsal).</summary>
    public bool SameScene => BareBuilt.Of(Measured) == BareBuilt.Of(Work) && Measured.Glyphs == Work.Glyphs && Measured.Rects + Measured.Images == Work.Rects + Work.Images;

    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Join('\n',
            string.Create(c, $"index {Index} ({Shown}): game {Game.MedianMs:F2} ms (p95 {Game.P95Ms:F2}), matched bare {Bare.MedianMs:F2} ms (p95 {Bare.P95Ms:F2}), ratio {Ratio:F2}, {MedianBytes} B a frame"),
            $"  bare told     {PairedRun.Summary(Work)}",
            $"  bare built    {Built}{(Matched ? "" : "  -- NOT what it was told")}",
            $"  game drew     {PairedRun.Summary(Measured, areas: false)}{(SameScene ? "" : "  -- NOT what the bare was told")}");
    }
}

/// <summary>Triangles and draws of each pass, as the bare program says it built them.</summary>
public readonly record struct BareBuilt(int Triangles, int Draws, int ShadowTriangles, int ShadowDraws)
{
    public static BareBuilt Of(BareWork w) => new(w.Triangles, w.Draws, w.Shadows ? w.ShadowTriangles : 0, w.Shadows ? w.ShadowDraws : 0);

    public override string ToString() => $"{Triangles} tris in {Draws} draws, shadow pass {ShadowTriangles} tris in {ShadowDraws} draws";
}

/// <summary>
/// The game and the matched bare program, each in its own process and window, taking frames in
/// turn: the game child says what it draws, the bare program is started with exactly those
/// figures, and then each is asked for one frame at a time (which of the two goes first alternates),
/// so both see the machine alike. The times are each child's own, from its frame's start to its
/// buffer swap.
/// </summary>
public static class PairedRun
{
    public const int MeasuredFrames = 360;
    public const int QuickFrames = 120;
    private const int PairWarmup = 10;
    private const string BareName = "Featherdrop.BareLoop";

    /// <summary>
    /// The paired run at <paramref name="index"/>, the bare program drawing <paramref name="work"/>
    /// (from <see cref="Rehearse"/>; without it, what the game drew in its warm-up).
    /// </summary>
    public static PairResult? Measure(int index, int frames, BareWork? work = null, string? shot = null)
    {
        string[] args = ["child", index.ToString(CultureInfo.InvariantCulture)];
        using var game = Child.Start(SelfStart(shot is null ? args : [.. args, "shot=" + Path.GetFullPath(shot)]), $"game at index {index}");
        var figures = game.ReadTagged(GameWindowBench.FiguresTag);
        var shown = game.ReadTagged(GameWindowBench.ShownTag);
        if (figures is null || shown is null || game.ReadTagged(PairedProtocol.Ready) is null) return null;
        work ??= BareWork.Parse(figures.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error)
                 ?? Fail<BareWork>($"The game's figures '{figures}' don't read: {error}");
        if (work is null) return null;
        using var bare = Child.Start(BareStart([.. work.ToArgs(), "paired"]), "matched bare program");
        var ready = bare.ReadTagged(PairedProtocol.Ready);
        var built = ready is null ? null : BareWork.Parse(ready.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _);
        if (built is null) return Fail<PairResult>("The bare program didn't say what it built.");

        if (Alternate(game, bare, frames) is not (var gameMs, var bareMs, var bytes)) return null;
        game.Send(PairedProtocol.End);
        bare.Send(PairedProtocol.End);
        var measured = game.ReadTagged(GameWindowBench.MeasuredTag);
        var gamePeak = game.ReadTagged(PairedProtocol.Done);
        var barePeak = bare.ReadTagged(PairedProtocol.Done);
        if (measured is null || gamePeak is null || barePeak is null) return null;
        Array.Sort(bytes);
        return new PairResult(index, shown, work,
            BareWork.Parse(measured.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _) ?? work,
            new BareBuilt(built.Triangles, built.Draws, built.ShadowTriangles, built.ShadowDraws),
            FrameStats.From(gameMs, 0, 0), FrameStats.From(bareMs, 0, 0), bytes[frames / 2],
            double.Parse(gamePeak, CultureInfo.InvariantCulture), double.Parse(barePeak, CultureInfo.InvariantCulture));
    }

    /// <summary>Frames taken in turn from <paramref name="a"/> and <paramref name="b"/>, the one that goes first alternating: each one's ms and <paramref name="a"/>'s managed bytes.</summary>
    private static (double[] A, double[] B, long[] Bytes)? Alternate(Child a, Child b, int frames)
    {
        var aMs = new double[frames];
        var bMs = new double[frames];
        var bytes = new long[frames];
        for (var i = -PairWarmup; i < frames; i++)
        {
            var aFirst = (i & 1) == 0;
            var (first, second) = aFirst ? (a, b) : (b, a);
            if (first.Frame() is not { } x || second.Frame() is not { } y) return null;
            var (fa, fb) = aFirst ? (x, y) : (y, x);
            if (i < 0) continue;
            aMs[i] = fa.Ms;
            bMs[i] = fb.Ms;
            bytes[i] = fa.Bytes;
        }
        return (aMs, bMs, bytes);
    }

    /// <summary>
    /// The yardstick's own check: two bare programs drawing <paramref name="work"/>, paired as the
    /// game and the bare program are. Their ratio is what the pairing alone does to a ratio (about 1).
    /// </summary>
    public static (FrameStats A, FrameStats B)? MeasureSelf(BareWork work, int frames)
    {
        using var a = Child.Start(BareStart([.. work.ToArgs(), "paired"]), "first bare program");
        using var b = Child.Start(BareStart([.. work.ToArgs(), "paired"]), "second bare program");
        if (a.ReadTagged(PairedProtocol.Ready) is null || b.ReadTagged(PairedProtocol.Ready) is null) return null;
        if (Alternate(a, b, frames) is not (var aMs, var bMs, _)) return null;
        a.Send(PairedProtocol.End);
        b.Send(PairedProtocol.End);
        if (a.ReadTagged(PairedProtocol.Done) is null || b.ReadTagged(PairedProtocol.Done) is null) return null;
        return (FrameStats.From(aMs, 0, 0), FrameStats.From(bMs, 0, 0));
    }

    /// <summary>Medians of the bare program's phases drawing <paramref name="work"/>, the GPU finished after each: shadow, scene, resolve, interface, present, total.</summary>
    public static double[]? BarePhases(BareWork work)
    {
        using var bare = Child.Start(BareStart([.. work.ToArgs(), "phases"]), "bare program's phases");
        var line = bare.ReadTagged("BARE-PHASES");
        return line?.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The game's figures at <paramref name="index"/> after its warm-up, without timing any frame.</summary>
    public static BareWork? Figures(int index)
    {
        using var game = Child.Start(SelfStart(["child", index.ToString(CultureInfo.InvariantCulture)]), $"game at index {index}");
        var figures = game.ReadTagged(GameWindowBench.FiguresTag);
        if (figures is null || game.ReadTagged(GameWindowBench.ShownTag) is null || game.ReadTagged(PairedProtocol.Ready) is null) return null;
        game.Send(PairedProtocol.End);
        game.ReadTagged(GameWindowBench.MeasuredTag);
        game.ReadTagged(PairedProtocol.Done);
        return BareWork.Parse(figures.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _);
    }

    /// <summary>Medians of the game's phases at <paramref name="index"/>, the GPU finished after each: cpu, shadow, scene, resolve, interface, present, total.</summary>
    public static double[]? Phases(int index, int frames)
    {
        using var game = Child.Start(SelfStart(["child", index.ToString(CultureInfo.InvariantCulture), "phases", frames.ToString(CultureInfo.InvariantCulture)]), $"phases at index {index}");
        if (game.ReadTagged(GameWindowBench.FiguresTag) is null || game.ReadTagged(GameWindowBench.ShownTag) is null) return null;
        var line = game.ReadTagged(GameWindowBench.PhasesTag);
        return line?.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The bare program alone with <paramref name="work"/>: its frame times, process start to first frame, and peak memory.</summary>
    public static FrameStats? BareAlone(BareWork work)
    {
        using var bare = Child.Start(BareStart([.. work.ToArgs(), "alone"]), "bare program");
        var line = bare.ReadTagged("BARE-RESULT");
        if (line is null) return null;
        var v = line.Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new FrameStats(v[0], v[1], v[2], v[3], 0);
    }

    /// <param name="areas">False for figures counted without the interface's areas and sizes (a timed run's).</param>
    public static string Summary(BareWork w, bool areas = true)
    {
        var c = CultureInfo.InvariantCulture;
        var (pw, ph) = w.Picture(BareLoop.Program.Width, BareLoop.Program.Height);
        var shadows = w.Shadows ? $"shadow pass {w.ShadowTriangles} tris in {w.ShadowDraws} draws, map {w.ShadowMap} x{w.ShadowTaps} taps" : "no shadows";
        var picture = $"picture {pw}x{ph}{(w.Supersampling > 1 ? " supersampled" : "")}{(w.EdgeSmoothing ? " edge-smoothed" : "")}";
        var ui = areas
            ? string.Create(c, $"interface {w.Glyphs} glyphs at {w.GlyphPixels:F0} px, {w.Rects} rects ({w.TranslucentRects} translucent, {w.RectArea / 1000.0:F0}k px), {w.Images} pictures ({w.ImageArea / 1000.0:F0}k px)")
            : $"interface {w.Glyphs} glyphs, {w.Rects + w.Images} rects and pictures";
        return $"{w.Triangles} tris in {w.Draws} draws, {shadows}, lit per {(w.PixelLit ? "pixel" : "vertex")}, {picture}; {ui}";
    }

    /// <summary>
    /// What the game draws, on average, in the frames a paired run of <paramref name="frames"/> at
    /// <paramref name="index"/> asks it for (its few warm-up pairs included, as the game's own count
    /// of them has): the same seed and steps in a run of its own, drawn but not timed.
    /// </summary>
    public static BareWork? Rehearse(int index, int frames)
    {
        using var game = Child.Start(SelfStart(["child", index.ToString(CultureInfo.InvariantCulture), "rehearse",
            "0", (PairWarmup + frames).ToString(CultureInfo.InvariantCulture)]), $"rehearsal at index {index}");
        var line = game.ReadTagged(GameWindowBench.MeasuredTag);
        return line is null ? null : BareWork.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _);
    }

    private static T? Fail<T>(string message) where T : class
    {
        Console.Error.WriteLine(message);
        return null;
    }

    /// <summary>This benchmark again, as it was started (its own launcher, or the dotnet host and its assembly), with "window" and <paramref name="args"/>.</summary>
    internal static ProcessStartInfo SelfStart(IEnumerable<string> args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self);
        var entry = Assembly.GetEntryAssembly()!.Location;
        // "Featherdrop.Bench" has no extension to strip: only ".exe" is the launcher's own.
        var launcher = Path.GetFileName(self);
        if (launcher.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) launcher = launcher[..^4];
        if (!string.Equals(launcher, Path.GetFileNameWithoutExtension(entry), StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(entry); // launched through the dotnet host
        info.ArgumentList.Add("window");
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>The bare program, built beside this benchmark, started the same way: its own launcher, or the dotnet host.</summary>
    internal static ProcessStartInfo BareStart(IEnumerable<string> args)
    {
        var dir = AppContext.BaseDirectory;
        var launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? BareName + ".exe" : BareName);
        var viaHost = !Path.GetFileNameWithoutExtension(Environment.ProcessPath!).StartsWith("Featherdrop", StringComparison.Ordinal);
        ProcessStartInfo info;
        if (File.Exists(launcher) && !viaHost) info = new ProcessStartInfo(launcher);
        else
        {
            info = new ProcessStartInfo(viaHost ? Environment.ProcessPath! : "dotnet");
            info.ArgumentList.Add(Path.Combine(dir, BareName + ".dll"));
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>A child process spoken to line by line; it is stopped when let go before it ended.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        private readonly string _name;

        private Child(Process process, string name)
        {
            _process = process;
            _name = name;
        }

        public static Child Start(ProcessStartInfo info, string name)
        {
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            info.UseShellExecute = false;
            return new Child(Process.Start(info)!, name);
        }

        public void Send(string line)
        {
            try
            {
                _process.StandardInput.WriteLine(line);
                _process.StandardInput.Flush();
            }
            catch (IOException) { } // it ended; the next read says so
        }

        /// <summary>The rest of the first line that starts with <paramref name="tag"/>; other lines (the driver's warnings, say) are passed on to stderr.</summary>
        public string? ReadTagged(string tag)
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (line == tag) return "";
                if (line.StartsWith(tag + " ", StringComparison.Ordinal)) return line[(tag.Length + 1)..];
                Console.Error.WriteLine($"  [{_name}] {line}");
            }
            _process.WaitForExit();
            Console.Error.WriteLine($"The {_name} ended (exit code {_process.ExitCode}) before it said {tag}.");
            return null;
        }

        public (double Ms, long Bytes)? Frame()
        {
            Send(PairedProtocol.Frame);
            var line = ReadTagged(PairedProtocol.Time);
            return line is not null && PairedProtocol.TryParseTime(PairedProtocol.Time + " " + line, out var ms, out var bytes) ? (ms, bytes) : null;
        }

        public void Dispose()
        {
            try { _process.StandardInput.Close(); }
            catch (IOException) { }
            if (!_process.WaitForExit(10_000)) _process.Kill();
            _process.Dispose();
        }
    }
}
