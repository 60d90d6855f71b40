using System.Text.Json;
using Featherdrop.Game.Tests.App;
using Featherdrop.Proof.Tests.Support;
using Featherdrop.Testing;
using Xunit.Abstractions;

namespace Featherdrop.Proof.Tests.Faults;

/// <summary>
/// The game soaks while the studio server misbehaves on the catalogue and the icons, or the ad
/// network fails: it survives, logs only the failures themselves, keeps its progress, and
/// reports its longest steady frame (printed beside the run; the 50 ms target is a machine's
/// figure, not a test's).
/// </summary>
[Trait("Category", "Faults")]
public sealed class FaultRunTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private const string CataloguePath = "/crosspromo/com.corvalen.featherdrop.json";
    private readonly StudioServerFixture _studio;
    private readonly ITestOutputHelper _output;
    private readonly ScratchFolder _scratch = new();

    public FaultRunTests(StudioServerFixture studio, ITestOutputHelper output)
    {
        _studio = studio;
        _output = output;
        _studio.WriteSample();
    }

    public void Dispose()
    {
        _studio.ClearFaults();
        _scratch.Dispose();
    }

    [Theory]
    [InlineData("reset", null)]
    [InlineData("hang", null)]
    [InlineData("drip:50", null)]
    [InlineData("cut", null)]
    [InlineData("garbage", null)]
    [InlineData("gzipbomb", null)]
    [InlineData("redirect-loop", null)]
    [InlineData("status:503", null)]
    [InlineData(null, "fill=0,fail=interstitial:present+rewarded:network+banner:internal+rewarded-interstitial:no-fill")]
    [InlineData(null, "latency=8,fail=rewarded:present")]
    public void The_game_survives_a_failing_peer_and_keeps_its_progress(string? serverFault, string? adFaults)
    {
        if (serverFault is not null) _studio.SetFaults((CataloguePath, serverFault), ("/icons/*", serverFault));
        var data = Path.Combine(_scratch.Path, "data");
        var report = Path.Combine(_scratch.Path, "run.json");
        var args = new List<string> { "--headless", "--soak", "--seconds", ProofScale.Pick(120, 3600).ToString(), "--seed", "21", "--data-dir", data, "--report", report };
        if (adFaults is not null) args.AddRange(["--ads", adFaults]);

        var run = GameProcess.RunWith(new Dictionary<string, string>
            {
                ["FEATHERDROP_Studio__Server"] = _studio.ServerAddress,
                ["FEATHERDROP_Studio__TrustedCertificate"] = _studio.CertificateFile,
            },
            TimeSpan.FromMinutes(ProofScale.Pick(3, 20)), [.. args]);

        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        // The failures themselves, once each: a download cut off, or a catalogue that isn't one.
        var unexpected = run.Errors.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)
            && !l.StartsWith("[error] Cannot connect to destination host", StringComparison.Ordinal)
            && !l.Contains("URL: https://127.0.0.1", StringComparison.Ordinal)
            && !l.StartsWith("[error] The cross-promotion catalogue can't be read", StringComparison.Ordinal)).ToArray();
        Assert.True(unexpected.Length == 0, string.Join("\n", unexpected));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var r = doc.RootElement;
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.True(r.GetProperty("frames").GetInt64() > 0);
        // Nothing lost: the stored progress is the run's last.
        using (var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json"))))
        {
            int Stored(string key) => settings.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
            Assert.Equal(r.GetProperty("coins").GetInt32(), Stored("coins"));
            Assert.Equal(r.GetProperty("level").GetInt32(), Math.Max(1, Stored("level")));
        }
        Assert.False(Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories).Any(), "a write was left half done");
        _output.WriteLine($"{serverFault ?? adFaults}: longest steady frame {r.GetProperty("longest_frame_ms").GetDouble():F1} ms, "
            + $"{r.GetProperty("game_seconds").GetDouble():F0} game s, ads shown {r.GetProperty("ads_shown")}, coins {r.GetProperty("coins")}, level {r.GetProperty("level")}");
    }
}
