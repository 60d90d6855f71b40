using System.Text.Json;
using Featherdrop.Game.Tests.App;
using Featherdrop.Proof.Tests.Support;

namespace Featherdrop.Proof.Tests.Damage;

/// <summary>
/// The whole game on a settings file a player edited by hand: a byte-order mark the editor put
/// first, or a coin count out of bounds. The progress is kept, the count is read within 0 and
/// the integer maximum with one warning, and nothing is moved aside.
/// </summary>
[Trait("Category", "Damage")]
public sealed class HandEditedSettingsTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    public enum Edit { ByteOrderMark, CoinsPastTheMaximum, CoinsBelowZero }

    [Theory]
    [InlineData(Edit.ByteOrderMark, "12", null)]
    [InlineData(Edit.CoinsPastTheMaximum, "99999999999", "past the integer range")]
    [InlineData(Edit.CoinsBelowZero, "-40", "is below 0")]
    public void A_hand_edited_settings_file_keeps_the_progress(Edit edit, string coins, string? warns)
    {
        var data = Path.Combine(_scratch.Path, "data");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        var text = System.Text.Encoding.UTF8.GetBytes($$"""{ "resetoldversion": 0, "level": 4, "coins": {{coins}} }""");
        File.WriteAllBytes(settings, edit == Edit.ByteOrderMark ? [0xEF, 0xBB, 0xBF, .. text] : text);
        var report = Path.Combine(_scratch.Path, "report.json");

        var run = GameProcess.Run("--headless", "--autoplay", "--offline", "--seed", "5", "--seconds", "20", "--data-dir", data, "--report", report);

        Assert.True(run.Code == 0, string.Join("\n", run.Errors));
        Assert.DoesNotContain(run.Errors, l => l.StartsWith("[error]", StringComparison.Ordinal));
        var aboutSettings = run.Errors.Where(l => l.Contains("coins", StringComparison.Ordinal)).ToArray();
        if (warns is null) Assert.Empty(aboutSettings);
        else Assert.StartsWith("[warning]", Assert.Single(aboutSettings, l => l.Contains(warns, StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(data, "settings.json.corrupt-*"));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(4, doc.RootElement.GetProperty("level").GetInt32());
        var got = doc.RootElement.GetProperty("coins").GetInt32();
        if (edit == Edit.CoinsPastTheMaximum) Assert.Equal(int.MaxValue, got);
        else Assert.InRange(got, edit == Edit.ByteOrderMark ? 12 : 0, 100_000);

        // The run's changes rewrote the file as the game writes it: no mark, the level kept.
        var after = File.ReadAllBytes(settings);
        Assert.Equal((byte)'{', after[0]);
        using var stored = JsonDocument.Parse(after);
        Assert.Equal(4, stored.RootElement.GetProperty("level").GetInt32());
    }
}
