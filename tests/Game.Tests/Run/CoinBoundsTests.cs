/*
 * Starts the game on a hand-written settings file and follows the coin count through the three
 * places it shows: the manager's field, the label and the settings store. WithStoredCoins writes
 * the file before it builds the fixture, because the fixture reads the stored values when it
 * starts. One test covers reading and a direct gain, with the warnings each stored value causes;
 * the other reaches the upper limit through play, by a poo landing on a walker.
 */
using System.Globalization;
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;

namespace Featherdrop.Game.Tests.Run;

/// <summary>The coin count stays within 0 and the integer maximum, whatever the settings file on disk holds.</summary>
public sealed class CoinBoundsTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("featherdrop-coins-");

    public void Dispose() => _data.Delete(recursive: true);

    // As a player's hand edit leaves it: past the first-launch wipe, a level reached.
    private RunFixture WithStoredCoins(string number)
    {
        // The number is pasted in as JSON text and not as an int, so that values outside the
        // integer range can be stored. In the raw string, doubled braces mark the inserted value
        // and single ones are JSON.
        File.WriteAllText(Path.Combine(_data.FullName, SettingsStore.DefaultFileName),
            $$"""{ "resetoldversion": 0, "level": 3, "coins": {{number}} }""");
        return new RunFixture(data: _data);
    }

    /// <summary>
    /// The name is accepted in double or single quotes, so that warnings worded either way are
    /// counted.
    /// </summary>
    private static int CoinWarnings(RunFixture f) =>
        f.Game.Memory.Entries.Count(e => e.Level == LogLevel.Warning && (e.Message.Contains("\"coins\"") || e.Message.Contains("'coins'")));

    [Theory]
    [InlineData("40", 40, 0)]
    [InlineData("2147483647", int.MaxValue, 0)]
    [InlineData("-5", 0, 1)]
    [InlineData("-2147483648", 0, 1)]
    [InlineData("2147483648", int.MaxValue, 1)]
    [InlineData("99999999999999999999999999", int.MaxValue, 1)]
    [InlineData("-99999999999", 0, 2)] // past the integer range (the store says so), then below 0 (the game says so)
    public void A_stored_count_is_read_within_0_and_the_maximum_and_a_gain_stops_at_the_maximum(string stored, int read, int warnings)
    {
        using var f = WithStoredCoins(stored);

        Assert.Equal(read, f.Manager.coins);
        Assert.Equal(read.ToString(CultureInfo.InvariantCulture), f.Manager.coinsUI.Text);
        Assert.Equal(3, f.Manager.level); // the rest of the progress is kept
        Assert.Equal(warnings, CoinWarnings(f));
        Assert.Equal(0, f.Game.Log.ErrorCount);
        Assert.Null(f.Settings.MovedAsidePath);

        f.Manager.AddCoins(AdmobManager.InterstitialRewardCoins);
        // The sum is made as a long, since the expected value would itself overflow when the count
        // is already at the maximum.
        var expected = (int)Math.Min((long)read + AdmobManager.InterstitialRewardCoins, int.MaxValue);
        Assert.Equal(expected, f.Manager.coins);
        Assert.Equal(expected, f.Settings.GetInt("coins"));
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), f.Manager.coinsUI.Text);
    }

    [Fact]
    public void A_poo_hit_near_the_maximum_stops_at_the_maximum_instead_of_wrapping_to_a_debt()
    {
        // Just 2 coins short of the maximum, so a larger gain would wrap to a negative number if
        // it were added as it stands.
        using var f = WithStoredCoins((int.MaxValue - 2).ToString(CultureInfo.InvariantCulture));
        f.ClearWalkers();
        var walker = f.Scene.Instantiate(f.Manager.Enemy, new Vector3(20f, -8f, 0f), Quaternion.Identity);
        walker.GetChild(0).SetActive(true);
        f.Frames(2);
        walker.GetComponent<Animator>()!.Speed = 0f;
        // Takes the template from the player's own feedback steps, so the poo placed here is the
        // object that the game clones in play.
        var template = f.Player.ShitFeedback!.Steps.OfType<CloneStep>().First().Template;
        var poo = f.Scene.Instantiate(template, new Vector3(19.2f, -5.86f, 0f), Quaternion.Identity); // 0.7 over the walker's head

        f.Game.Until(() => !SceneObject.Exists(poo), 3f, "the poo to land");

        // Tells a hit on the walker from a poo that went away for another reason, for example on
        // the ground.
        Assert.Equal("hit", walker.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(int.MaxValue, f.Manager.coins);
        Assert.Equal(int.MaxValue, f.Settings.GetInt("coins"));
        Assert.Equal("2147483647", f.Manager.coinsUI.Text);
    }
}
