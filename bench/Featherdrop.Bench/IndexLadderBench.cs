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
/// level, then its recipe), uncapped, past the loading screen into the run. Each index plays in
/// a process and window of its own (the game's managers are one per process); the six take
/// turns a block of frames at a time, in an order that turns every round, so the blocks of a
/// round pair the six on the same machine load. Prints each index's knobs, the median of its
/// round medians with their spread, its 95th percentile, and its cost against the index above,
/// round by round; saves
/// one picture per index, all at the same frame of the same seeded run, into FOLDER (default a
/// new temporary folder).
/// </summary>
public static class IndexLadderBench
{
    /// <summary>The command a child runs: "ladder-index INDEX", then one request a line on its input.</summary>
    public const string ChildCommand = "ladder-index";

    private const int PastLoading = 11 * 60; // the loading screen shows for ten seconds
    private const int Settle = 60;
    private const int Block = 20;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 24;
        var folder = args.Length > 1 ? Path.GetFullPath(args[1]) : Directory.CreateTempSubdirectory("featherdrop-ladder-").FullName;
        Directory.CreateDirectory(folder);
        var count = new QualitySettings().HighestLevel + 1;
        var children = new List<Process>();
        try
        {
            for (var index = 0; index < count; index++) children.Add(StartChild(index));
            var described = new string[count];
            for (var index = 0; index < count; index++)
            {
                if (Ask(children[index], "knobs") is not { } knobs) return Failed(index);
                described[index] = knobs;
            }
            var medians = new double[count, rounds];
            var all = Enumerable.Range(0, count).Select(_ => new List<double>()).ToArray();
            var load = new List<string> { Load() };
            for (var round = 0; round < rounds; round++)
            {
                for (var k = 0; k < count; k++)
                {
                    var index = (k + round) % count;
                    if (Ask(children[index], "block") is not { } times) return Failed(index);
                    double[] block = [.. times.Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture))];
                    medians[index, round] = Median(block);
                    all[index].AddRange(block);
                }
                if (round % 4 == 3) load.Add(Load());
            }
            for (var index = 0; index < count; index++)
            {
                if (Ask(children[index], "knobs") is not { } knobs) return Failed(index);
                described[index] = knobs; // draws counted over the measured frames
            }

            Console.WriteLine($"quality ladder: {rounds} rounds of {Block} frames an index, window 540x960, load {string.Join(' ', load)}");
            for (var index = 0; index < count; index++)
            {
                var row = Enumerable.Range(0, rounds).Select(i => medians[index, i]).ToArray();
                var line = string.Create(CultureInfo.InvariantCulture, $"index {index}: median {Median(row):F2} ms (rounds {row.Min():F2}-{row.Max():F2}), p95 {P95(all[index]):F2} ms");
                if (index < count - 1)
                {
                    var ratios = Enumerable.Range(0, rounds).Select(i => medians[index, i] / medians[index + 1, i]).ToArray();
                    line += string.Create(CultureInfo.InvariantCulture, $", against index {index + 1}: {Median(ratios):F3} (rounds {ratios.Min():F3}-{ratios.Max():F3})");
                }
                Console.WriteLine(line);
                Console.WriteLine($"    {described[index]}");
            }
            // Every game has played the same frames: the pictures show one moment.
            for (var index = 0; index < count; index++)
                if (Ask(children[index], "shot " + Path.Combine(folder, $"index-{index}.png")) is null) return Failed(index);
            Console.WriteLine($"pictures: {folder}");
            return 0;
        }
        finally
        {
            foreach (var child in children)
            {
                try { child.StandardInput.WriteLine("quit"); child.StandardInput.Flush(); }
                catch (IOException) { }
                if (!child.WaitForExit(10_000)) child.Kill();
                child.Dispose();
            }
        }
    }

    private static int Failed(int index)
    {
        Console.Error.WriteLine($"The game at index {index} stopped answering.");
        return 1;
    }

    /// <summary>
    /// One index in this process: plays into the run, says "ready", then answers a line each:
    /// "block" times a block of frames, "knobs" describes what it draws, "shot PATH" saves a
    /// picture, "quit" ends.
    /// </summary>
    public static int RunIndex(string[] args)
    {
        if (args.Length < 1 || !int.TryParse(args[0], out var index)) return 2;
        var log = new Log();
        // Six windows take the focus from each other: a game that saw it go would pause.
        using var host = BenchWindow.TryOpen(log, new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, TellsFocus = false });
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
            var times = new double[Block];
            long draws = 0, shadowDraws = 0, frames = 0;
            Console.WriteLine("ready");
            while (Console.ReadLine() is { } request)
            {
                if (request == "quit") break;
                if (request == "block")
                {
                    for (var i = 0; i < Block; i++)
                    {
                        var start = Stopwatch.GetTimestamp();
                        host.RunFrame(1f / 60f);
                        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        draws += host.SceneDrawCalls;
                        shadowDraws += host.ShadowDrawCalls;
                    }
                    frames += Block;
                    Console.WriteLine(string.Join(' ', times.Select(t => t.ToString("R", CultureInfo.InvariantCulture))));
                }
                else if (request == "knobs")
                {
                    var q = host.Quality;
                    var light = engine.CurrentScene?.FindComponent<Featherdrop.Platform.Rendering.DirectionalLight>()?.Shadows;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"level {quality.Level} {quality.LevelName}: scene {host.SceneWidth} px wide (scale {q.ResolutionScale}, ss {q.Supersampling}), edges {(q.EdgeSmoothing ? "smoothed" : "off")}, " +
                        $"shadows {(q.Shadows && light is not LightShadows.None ? $"{light} {q.ShadowMapSize} map, reach {q.ShadowDistance}" : "off")}, {q.Detail} detail, {(q.PixelLighting ? "pixel" : "vertex")} light, " +
                        $"{(frames > 0 ? draws / frames : host.SceneDrawCalls)} draws ({(frames > 0 ? shadowDraws / frames : host.ShadowDrawCalls)} shadow)"));
                }
                else if (request.StartsWith("shot ", StringComparison.Ordinal))
                    Console.WriteLine(host.SaveScreenshot(request[5..]) ? "saved" : "failed");
                else Console.WriteLine("unknown");
            }
            return 0;
        }
        finally
        {
            QualityManager.HeldIndex = null;
            host.Engine = null;
        }
    }

    private static Process StartChild(int index)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        var entry = Assembly.GetEntryAssembly()!.Location;
        var launcher = Path.GetFileName(self);
        if (launcher.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) launcher = launcher[..^4];
        if (!string.Equals(launcher, Path.GetFileNameWithoutExtension(entry), StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(entry); // launched through the dotnet host
        info.ArgumentList.Add(ChildCommand);
        info.ArgumentList.Add(index.ToString(CultureInfo.InvariantCulture));
        var child = Process.Start(info)!;
        // One at a time into the run: the warm-up of one is not timed against the others.
        while (child.StandardOutput.ReadLine() is { } line && line != "ready") { }
        return child;
    }

    /// <summary>Sends one request and returns the child's one-line answer, or null when it has gone.</summary>
    private static string? Ask(Process child, string request)
    {
        child.StandardInput.WriteLine(request);
        child.StandardInput.Flush();
        return child.StandardOutput.ReadLine();
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static double P95(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
