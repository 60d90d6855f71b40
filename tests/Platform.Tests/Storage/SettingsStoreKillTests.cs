using System.Diagnostics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Storage;
using Featherdrop.Testing;

namespace Featherdrop.Platform.Tests.Storage;

/// <summary>
/// Kills a child process that writes stored settings in a loop (tests/SettingsWriter) at
/// varied moments; every time, the file must load cleanly with a state the child committed.
/// </summary>
public sealed class SettingsStoreKillTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_the_last_committed_state_readable()
    {
        var random = new Random(1234);
        var lastCounter = 0;
        for (var kill = 0; kill < 20; kill++)
        {
            var printed = RunAndKill(afterRounds: random.Next(1, 8), extraMilliseconds: random.Next(0, 15));

            var memory = new MemoryLogSink();
            var log = new Log();
            log.AddSink(memory);
            var store = new SettingsStore(_folder.Path, log);

            // A kill between flushing the temp file and its rename leaves a complete write, taken with an info line.
            Assert.DoesNotContain(memory.Entries, e => e.Level != LogLevel.Info);
            Assert.Null(store.MovedAsidePath);
            Assert.False(File.Exists(store.FilePath + ".tmp"));
            var counter = store.GetInt("counter");
            // Every round the child reported finished before the kill; at most one more began.
            Assert.InRange(counter, printed, printed + 1);
            Assert.True(counter > lastCounter, $"the child made no progress after kill {kill}");
            var mirror = int.Parse(store.GetString("mirror", "-1"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(mirror, counter - 1, counter);
            lastCounter = counter;
        }
    }

    /// <summary>Runs the writer until it has reported <paramref name="afterRounds"/> rounds, then kills it; returns the last round reported.</summary>
    private int RunAndKill(int afterRounds, int extraMilliseconds)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Featherdrop.SettingsWriter.dll");
        Assert.True(File.Exists(writer), $"missing child program {writer}");
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(_folder.Path);

        var last = 0;
        var seen = 0;
        var enough = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !int.TryParse(e.Data, out var round)) return;
            Volatile.Write(ref last, round);
            if (Interlocked.Increment(ref seen) >= afterRounds) enough.Set();
        };
        child.ErrorDataReceived += (_, _) => { };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(enough.Wait(TimeSpan.FromSeconds(60)), "the child never reported its rounds");
            Thread.Sleep(extraMilliseconds);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        return Volatile.Read(ref last);
    }
}
