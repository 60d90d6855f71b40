using System.Diagnostics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Storage;

namespace Featherdrop.Bench;

/// <summary>
/// What the stored settings and the log file cost the main thread: one written-through change
/// (temp file, flush to disk, rename), opening a store at start, and one line into the capped
/// log file with the managed bytes it allocates. Runs in a folder under the system temp folder.
/// </summary>
public static class StorageBench
{
    public static void Run(TextWriter output, int changes = 400, int lines = 200_000)
    {
        var folder = Path.Combine(Path.GetTempPath(), "featherdrop-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new Log();
            var store = new SettingsStore(folder, log);
            for (var i = 0; i < 40; i++) store.SetInt($"hat{i}", 1); // a player's store: a few dozen keys
            var times = new double[changes];
            for (var i = 0; i < changes; i++)
            {
                var start = Stopwatch.GetTimestamp();
                store.SetInt("coins", i + 1);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(times);
            output.WriteLine($"storage: one change written through: median {times[changes / 2]:F3} ms, 95th {times[changes * 95 / 100]:F3} ms, max {times[^1]:F3} ms ({store.Count} keys)");

            var open = Stopwatch.StartNew();
            const int opens = 200;
            for (var i = 0; i < opens; i++) _ = new SettingsStore(folder, log);
            output.WriteLine($"storage: opening the store: {open.Elapsed.TotalMilliseconds / opens:F3} ms");

            var logPath = Path.Combine(folder, "logs", "bench.log");
            using var sink = new FileLogSink(logPath);
            for (var i = 0; i < 1000; i++) sink.Write(LogLevel.Info, "warm-up line of a typical length for the game's log");
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < lines; i++) sink.Write(LogLevel.Info, "Crosspromotion: catalogue saved, 12 apps, 3 icons cached");
            var perLine = clock.Elapsed.TotalMicroseconds / lines;
            var allocated = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / lines;
            var sizes = $"{new FileInfo(logPath).Length / 1024} KB + {new FileInfo(sink.OlderPath).Length / 1024} KB older";
            output.WriteLine($"storage: one log file line: {perLine:F2} µs, {allocated:F0} bytes allocated; files after {lines} lines: {sizes} (cap {FileLogSink.DefaultMaxBytes / 1024} KB)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
