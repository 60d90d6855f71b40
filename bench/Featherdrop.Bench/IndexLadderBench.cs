using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>
/// "ladder [ROUNDS [FOLDER]]": the game scene played by the autopilot in the window at each
/// quality index as the game applies it (the index held from the scene's start: its platform
/// level, then its recipe), uncapped, past the loading screen into the run. Each index runs in a
/// process of its own (the game's managers are one per process), one after another in an order
/// that turns every round, so each round pairs the six on the same machine load. Prints each
/// index's knobs, the median of its round medians with their spread, and its cost against the
/// index above, round by round; saves one picture per index, all at the same frame of the same
/// seeded run, into FOLDER (default a new temporary folder).
/// </summary>
public static class IndexLadderBench
{
    /// <summary>The command a child runs: "ladder-index INDEX [SHOT.png]".</summary>
    public const string ChildCommand = "ladder-index";

    private const string ResultTag = "ladder-result";
    private const int PastLoading = 11 * 60; // the loading screen shows for ten seconds
    private const int Settle = 60;
    private const int Measured = 150;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 5;
        var folder = args.Length > 1 ? Path.GetFullPath(args[1]) : Directory.CreateTempSubdirectory("featherdrop-ladder-").FullName;
        var count = new QualitySettings().HighestLevel + 1;
        var medians = new double[count, rounds];
        var described = new string[count];
        var load = new List<string>();
        for (var round = 0; round < rounds; round++)
        {
            load.Add(Load());
            for (var k = 0; k < count; k++)
            {
                var index = (k + round) % count;
                var shot = round == 0 ? Path.Combine(folder, $"index-{index}.png") : null;
                if (RunChild(index, shot) is not { } result) return 1;
                medians[index, round] = result.Median;
                described[index] = result.Knobs;
            }
        }
        load.Add(Load());

        Console.WriteLine($"quality ladder: {rounds} rounds, {Measured} frames an index a round, load {string.Join(' ', load)}");
        for (var index = 0; index < count; index++)
        {
            var row = Enumerable.Range(0, rounds).Select(i => medians[index, i]).ToArray();
            var line = string.Create(CultureInfo.InvariantCulture, $"index {index}: median {Median(row):F2} ms (rounds {row.Min():F2}-{row.Max():F2})");
            if (index < count - 1)
            {
                var ratios = Enumerable.Range(0, rounds).Select(i => medians[index, i] / medians[index + 1, i]).ToArray();
                line += string.Create(CultureInfo.InvariantCulture, $", against index {index + 1}: {Median(ratios):F3} (rounds {ratios.Min():F3}-{ratios.Max():F3})");
            }
            Console.WriteLine(line);
            Console.WriteLine($"    {described[index]}");
        }
        Console.WriteLine($"pictures: {folder}");
        return 0;
    }

    /// <summary>One index in this process: plays into the run, times its frames, prints one result line, and saves the picture when asked.</summary>
    public static int RunIndex(string[] args)
    {
        if (args.Length < 1 || !int.TryParse(args[0], out var index)) return 2;
        var log = new Log();
        using var host = BenchWindow.TryOpen(log);
        if (host is null) return 2;
        QualityManager.HeldIndex = index;
        try
        {
            using var game = new BenchGame(seed: 5, log, host.Audio);
            var engine = game.Engine;
            AutoPilot.Attach(engine);
            engine.LoadSceneNow(1);
            host.Engine = engine;
            host.RunFrame(1f / 60f); // the manager starts and applies the held index
            // It asks for 60 frames a second; the bench wants what a frame costs.
            var quality = engine.Services.Get<QualitySettings>();
            quality.TargetFrameRate = 0;
            for (var i = 0; i < PastLoading; i++) host.RunFrameUndrawn(1f / 60f);
            BenchWindow.Frames(host, Settle);
            var times = new double[Measured];
            long draws = 0, shadowDraws = 0;
            for (var i = 0; i < Measured; i++)
            {
                var start = Stopwatch.GetTimestamp();
                host.RunFrame(1f / 60f);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                draws += host.SceneDrawCalls;
                shadowDraws += host.ShadowDrawCalls;
            }
            var q = host.Quality;
            var light = engine.CurrentScene?.FindComponent<Featherdrop.Platform.Rendering.DirectionalLight>()?.Shadows;
            var knobs = string.Create(CultureInfo.InvariantCulture,
                $"level {quality.Level} {quality.LevelName}: scene {host.SceneWidth} px wide (scale {q.ResolutionScale}, ss {q.Supersampling}), edges {(q.EdgeSmoothing ? "smoothed" : "off")}, " +
                $"shadows {(q.Shadows && light is not LightShadows.None ? $"{light} {q.ShadowMapSize} map" : "off")}, {q.Detail} detail, {(q.PixelLighting ? "pixel" : "vertex")} light, " +
                $"{draws / Measured} draws ({shadowDraws / Measured} shadow)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ResultTag} {Median(times):R} {knobs}"));
            if (args.Length > 1 && !host.SaveScreenshot(args[1])) return 1;
            return 0;
        }
        finally
        {
            QualityManager.HeldIndex = null;
            host.Engine = null;
        }
    }

    private static (double Median, string Knobs)? RunChild(int index, string? shot)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        var entry = Assembly.GetEntryAssembly()!.Location;
        var launcher = Path.GetFileName(self);
        if (launcher.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) launcher = launcher[..^4];
        if (!string.Equals(launcher, Path.GetFileNameWithoutExtension(entry), StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(entry); // launched through the dotnet host
        info.ArgumentList.Add(ChildCommand);
        info.ArgumentList.Add(index.ToString(CultureInfo.InvariantCulture));
        if (shot is not null) info.ArgumentList.Add(shot);
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(ResultTag + " ", StringComparison.Ordinal)) continue;
            var rest = line[(ResultTag.Length + 1)..].TrimEnd();
            var space = rest.IndexOf(' ');
            return (double.Parse(rest[..space], CultureInfo.InvariantCulture), rest[(space + 1)..]);
        }
        Console.Error.WriteLine($"The run of index {index} gave no result (exit code {child.ExitCode}).");
        return null;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
