using System.Text.Json;
using Featherdrop.Proof.Tests.Support;
using Featherdrop.Testing;
using Xunit.Abstractions;

namespace Featherdrop.Proof.Tests.Kill;

/// <summary>
/// Kills the game (SIGKILL) while it plays against the studio server: at random moments, and
/// stopped at each step of a write of each stored file (settings, the catalogue copy, the
/// icons, the level stored at a level end). After each kill every stored file holds what its
/// last completed write left, or the write under way; the next start reads it without an error
/// line and keeps the level and the coins.
/// </summary>
[Trait("Category", "Kill")]
public sealed class KillSuiteTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(90);
    private readonly StudioServerFixture _studio;
    private readonly ITestOutputHelper _output;
    private readonly ScratchFolder _scratch = new();

    public KillSuiteTests(StudioServerFixture studio, ITestOutputHelper output)
    {
        _studio = studio;
        _output = output;
        _studio.WriteSample();
    }

    public void Dispose() => _scratch.Dispose();

    private Dictionary<string, string> Environment => new()
    {
        ["FEATHERDROP_Studio__Server"] = _studio.ServerAddress,
        ["FEATHERDROP_Studio__TrustedCertificate"] = _studio.CertificateFile,
    };

    /// <summary>Each file at each step of one of its first writes, then the level at a level end, then random moments.</summary>
    private static IEnumerable<string?> Plan(Random random, int kills)
    {
        string[] steps = ["written", "flushed", "renamed"];
        var fixedRules = new List<string>();
        foreach (var step in steps)
        {
            fixedRules.Add($"{step}:settings.json:{random.Next(1, 4)}");
            fixedRules.Add($"{step}:crosspromo.json:1");
            fixedRules.Add($"{step}:images:{random.Next(1, 3)}");
        }
        fixedRules.Add("flushed:settings.json:1:level");
        for (var i = 0; i < kills; i++)
        {
            if (i < fixedRules.Count) yield return fixedRules[i];
            else if (random.Next(3) == 0)
            {
                // The catalogue copy is written once a start, and a level end comes once a level:
                // only the settings' and the icons' later writes are there to stop at.
                var rule = fixedRules[random.Next(fixedRules.Count)];
                var parts = rule.Split(':');
                yield return parts.Length == 3 && parts[1] != "crosspromo.json" ? $"{parts[0]}:{parts[1]}:{random.Next(1, 4)}" : rule;
            }
            else yield return null;
        }
    }

    [Fact]
    public void A_game_killed_at_any_moment_or_step_of_a_write_keeps_every_completed_write_and_starts_clean()
    {
        var random = new Random(14);
        var data = Path.Combine(_scratch.Path, "data");
        var ledger = new WriteLedger(data);
        var kills = ProofScale.Pick(16, 1000);
        var n = 0;
        foreach (var rule in Plan(random, kills))
        {
            n++;
            // Icons are fetched only while missing: a stop at an icon's write needs them gone.
            if (rule?.Contains(":images:", StringComparison.Ordinal) == true && Directory.Exists(Path.Combine(data, "images")))
            {
                Directory.Delete(Path.Combine(data, "images"), recursive: true);
                ledger.Forget("images");
            }

            using (var game = new KilledGame(rule ?? "none", Environment,
                       "--headless", "--autoplay", "--seconds", "100000", "--seed", random.Next().ToString(), "--data-dir", data))
            {
                if (rule is null) Thread.Sleep(random.Next(0, 4000));
                else Assert.True(game.WaitForStop(StopTimeout), $"kill {n}: the game never reached {rule}");
                game.Kill();
                ledger.Take(game.Lines);
                Assert.DoesNotContain(game.ErrorLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
            }

            foreach (var file in ledger.Files)
                if (ledger.Check(file) is { } wrong) Assert.Fail($"kill {n} ({rule ?? "random"}): {wrong}");
            var (level, coins) = StoredProgress(data);

            // The next start: no error line, the same progress.
            using (var next = new KilledGame("none", Environment, "--headless", "--seconds", "0.5", "--data-dir", data))
            {
                Assert.True(next.WaitForExit(TimeSpan.FromSeconds(60)), $"kill {n}: the next start did not end");
                Assert.Equal(0, next.ExitCode);
                Assert.Empty(next.ErrorLines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal))
                    .Select(l => $"kill {n} ({rule ?? "random"}): {l}"));
                ledger.Take(next.Lines);
                ledger.Settle();
            }
            Assert.Equal((level, coins), StoredProgress(data));
            Assert.False(File.Exists(Path.Combine(data, "settings.json.tmp")), $"kill {n}: an interrupted write was left behind");
        }
        _output.WriteLine($"{n} kills; level {StoredProgress(data).Level}, coins {StoredProgress(data).Coins} at the end.");
    }

    /// <summary>The level and coins the next start must find: an interrupted complete write if there is one, else the file.</summary>
    private static (int Level, int Coins) StoredProgress(string data)
    {
        foreach (var name in new[] { "settings.json.tmp", "settings.json" })
        {
            var path = Path.Combine(data, name);
            if (!File.Exists(path)) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                int Get(string key) => doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
                return (Get("level"), Get("coins"));
            }
            catch (JsonException) when (name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                // cut short by the kill: the store drops it
            }
        }
        return (0, 0);
    }
}
