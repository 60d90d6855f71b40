using System.Text.Json;
using Featherdrop.Game.Tests.App;
using Featherdrop.Proof.Tests.Support;
using Featherdrop.Testing;
using Xunit.Abstractions;

namespace Featherdrop.Proof.Tests.Soak;

/// <summary>
/// The soak: the game plays itself headless while pressing every control at random, its ad
/// network failing and the network going off and on, against the studio server. No exception,
/// no error line, and the object, routine and memory counts stay flat. Ten simulated hours in
/// the full form.
/// </summary>
[Trait("Category", "Soak")]
public sealed class SoakTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private readonly StudioServerFixture _studio;
    private readonly ITestOutputHelper _output;
    private readonly ScratchFolder _scratch = new();

    public SoakTests(StudioServerFixture studio, ITestOutputHelper output)
    {
        _studio = studio;
        _output = output;
        _studio.WriteSample();
    }

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void A_long_run_pressing_every_control_stays_clean_and_flat()
    {
        var seconds = ProofScale.Pick(900, 36_000);
        var data = Path.Combine(_scratch.Path, "data");
        var report = Path.Combine(_scratch.Path, "soak.json");
        var run = GameProcess.RunWith(new Dictionary<string, string>
            {
                ["FEATHERDROP_Studio__Server"] = _studio.ServerAddress,
                ["FEATHERDROP_Studio__TrustedCertificate"] = _studio.CertificateFile,
                ["FEATHERDROP_Studio__Instagram"] = _studio.Url("site/apps/pebble-hop.html"),
                ["FEATHERDROP_Studio__Facebook"] = _studio.Url("site/apps/kite-keeper.html"),
            },
            TimeSpan.FromMinutes(ProofScale.Pick(3, 60)),
            "--headless", "--soak", "--seconds", seconds.ToString(), "--seed", "14", "--data-dir", data, "--report", report);

        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        // The one error the soak causes on purpose: an icon download cut off by the network going off.
        var unexpected = run.Errors.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)
            && !l.StartsWith("[error] Cannot connect to destination host: the game runs offline", StringComparison.Ordinal)).ToArray();
        Assert.True(unexpected.Length == 0, string.Join("\n", unexpected));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var r = doc.RootElement;
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        var soak = r.GetProperty("soak");
        var presses = soak.GetProperty("presses").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        _output.WriteLine($"{r.GetProperty("game_seconds").GetDouble():F0} game s in {r.GetProperty("wall_seconds").GetDouble():F0} wall s; "
            + $"levels {r.GetProperty("levels_completed")}, deaths {r.GetProperty("deaths")}, ads {r.GetProperty("ads_shown")}, "
            + $"ad switches {soak.GetProperty("ad_switches")}, network switches {soak.GetProperty("network_switches")}, browser opens {soak.GetProperty("browser_opens")}");
        _output.WriteLine("presses: " + string.Join(", ", presses.Select(p => $"{p.Key} {p.Value}")));

        // Every game control, and buttons all over the screens (which ones a short run meets varies
        // with when the studio server's answers arrive).
        foreach (var control in new[] { "Pause", "Continue", "Poo", "Jump" })
            Assert.True(presses.ContainsKey(control), $"{control} was never pressed: {string.Join(", ", presses.Keys)}");
        Assert.True(presses.Count >= ProofScale.Pick(10, 25), $"only {string.Join(", ", presses.Keys)} were pressed");
        Assert.True(soak.GetProperty("network_switches").GetInt32() > 0);
        Assert.True(soak.GetProperty("ad_switches").GetInt32() > 0);

        var samples = soak.GetProperty("samples").EnumerateArray().Select(s => (
            Objects: s.GetProperty("objects").GetInt32(),
            Routines: s.GetProperty("routines").GetInt32(),
            Bytes: s.GetProperty("managed_bytes").GetInt64())).ToArray();
        Assert.True(samples.Length >= 20, $"only {samples.Length} samples");
        // Flat: the last quarter holds no more than the first half did (a little room for what a moment holds).
        var early = samples[(samples.Length / 10)..(samples.Length / 2)];
        var late = samples[(samples.Length * 3 / 4)..];
        _output.WriteLine($"objects early max {early.Max(s => s.Objects)}, late max {late.Max(s => s.Objects)}; "
            + $"routines early max {early.Max(s => s.Routines)}, late max {late.Max(s => s.Routines)}; "
            + $"managed MB early median {Median(early.Select(s => s.Bytes)) / 1e6:F2}, late median {Median(late.Select(s => s.Bytes)) / 1e6:F2}");
        Assert.True(late.Max(s => s.Objects) <= early.Max(s => s.Objects) * 1.25, "the scene's objects grow");
        Assert.True(late.Max(s => s.Routines) <= early.Max(s => s.Routines) + 3, "routines pile up");
        Assert.True(Median(late.Select(s => s.Bytes)) <= Median(early.Select(s => s.Bytes)) * 1.25, "managed memory grows");
    }

    // Its RESET, pressed while paused, once left the run on the studio intro with time stopped for good.
    [Fact]
    public void A_soak_with_the_debug_display_on_presses_its_reset_and_plays_on_after_each()
    {
        var seconds = ProofScale.Pick(900, 20_000);
        var report = Path.Combine(_scratch.Path, "reset.json");
        var run = GameProcess.RunWith(new Dictionary<string, string> { ["FEATHERDROP_Build__SHOWFPS"] = "true" },
            TimeSpan.FromMinutes(ProofScale.Pick(3, 20)),
            "--headless", "--soak", "--offline", "--seconds", seconds.ToString(), "--seed", "8", "--data-dir", Path.Combine(_scratch.Path, "data"), "--report", report);

        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        Assert.DoesNotContain(run.Errors, l => l.StartsWith("[error]", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var r = doc.RootElement;
        var presses = r.GetProperty("soak").GetProperty("presses");
        var resets = presses.TryGetProperty("RESET", out var n) ? n.GetInt32() : 0;
        var gameSeconds = r.GetProperty("game_seconds").GetDouble();
        _output.WriteLine($"{resets} resets, {presses.GetProperty("Pause").GetInt32()} pause presses; {gameSeconds:F0} of {seconds} s in game time, ending in '{r.GetProperty("scene").GetString()}'");
        Assert.True(resets >= 3, $"only {resets} resets");
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        // Pauses hold game time now and then; a reset that froze it would leave a small share.
        Assert.True(gameSeconds > seconds / 3.0, $"game time stood still: {gameSeconds:F0} of {seconds} s");
        Assert.True(r.GetProperty("soak").GetProperty("samples").GetArrayLength() >= 20, "the samples stopped with game time");
    }

    private static double Median(IEnumerable<long> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
