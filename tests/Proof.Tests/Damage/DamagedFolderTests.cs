using System.Text;
using System.Text.Json;
using Featherdrop.Game.Tests.App;
using Featherdrop.Proof.Tests.Support;
using Featherdrop.Testing;

namespace Featherdrop.Proof.Tests.Damage;

/// <summary>
/// The whole game on a damaged data folder, against the studio server: a stored settings file
/// that is undecodable, cut short, oversized or of the wrong types is moved aside untouched with
/// one error line and the game plays on from empty settings; damaged cached files cost only
/// themselves; a data folder that is a file stops the start with one line; a link in place of a
/// file or folder the game writes is refused or replaced, never written through. Nothing crashes
/// and nothing is written beside the folder.
/// </summary>
[Trait("Category", "Damage")]
public sealed class DamagedFolderTests : IClassFixture<StudioServerFixture>, IDisposable
{
    private readonly StudioServerFixture _studio;
    private readonly ScratchFolder _scratch = new();

    public DamagedFolderTests(StudioServerFixture studio)
    {
        _studio = studio;
        _studio.WriteSample();
    }

    public void Dispose() => _scratch.Dispose();

    public enum Damage
    {
        Undecodable, Truncated, Oversized, TopLevelArray, FractionalNumber, NestedObject, LoneSurrogate,
        StringsWhereNumbersBelong, SettingsIsAFolder, CatalogueCopyGarbage, CatalogueCopyIsAFolder,
        IconNotAPicture, ImagesIsAFile, DataFolderIsAFile, ImagesOfThePlayersOwn,
    }

    private string Data => Path.Combine(_scratch.Path, "data");
    private string Settings => Path.Combine(Data, "settings.json");

    /// <summary>A recent download date, so the game reads its local catalogue copy rather than fetching one.</summary>
    private static string RecentCopy(string extra = "") =>
        $"{{\"resetoldversion\":0,\"version\":\"1.0.0\",\"crossdate\":\"{DateTime.Now.ToString(System.Globalization.CultureInfo.CurrentCulture)}\"{extra}}}";

    [Theory]
    // What the store can't read is moved aside: exit 0, one error line, the bytes kept.
    [InlineData(Damage.Undecodable, 0, 1, "moved to")]
    [InlineData(Damage.Truncated, 0, 1, "moved to")]
    [InlineData(Damage.Oversized, 0, 1, "larger than 64 MB")]
    [InlineData(Damage.TopLevelArray, 0, 1, "not an object")]
    [InlineData(Damage.FractionalNumber, 0, 1, "neither an integer nor a string")]
    [InlineData(Damage.NestedObject, 0, 1, "neither an integer nor a string")]
    [InlineData(Damage.LoneSurrogate, 0, 1, "moved to")]
    // A string where a number belongs is a value of the other type: read as absent, no error.
    [InlineData(Damage.StringsWhereNumbersBelong, 0, 0, null)]
    [InlineData(Damage.SettingsIsAFolder, 0, 1, "can't be read")]
    [InlineData(Damage.CatalogueCopyGarbage, 0, 1, "catalogue can't be read")]
    [InlineData(Damage.CatalogueCopyIsAFolder, 0, 0, null)]
    [InlineData(Damage.IconNotAPicture, 0, 0, null)]
    [InlineData(Damage.ImagesIsAFile, 0, 0, null)]
    [InlineData(Damage.DataFolderIsAFile, 2, 1, "can't be used")]
    // --data-dir at a folder of the player's whose images/ holds their own pictures: all are kept.
    [InlineData(Damage.ImagesOfThePlayersOwn, 0, 0, null)]
    public void A_damaged_data_folder_gives_its_one_line_and_the_game_plays_on(Damage damage, int exitCode, int errorLines, string? says)
    {
        Directory.CreateDirectory(Data);
        var original = Prepare(damage);
        var report = Path.Combine(_scratch.Path, "report.json");

        var run = GameProcess.RunWith(new Dictionary<string, string>
            {
                ["FEATHERDROP_Studio__Server"] = _studio.ServerAddress,
                ["FEATHERDROP_Studio__TrustedCertificate"] = _studio.CertificateFile,
            },
            "--headless", "--autoplay", "--seed", "5", "--seconds", "20", "--data-dir", Data, "--report", report);

        // A start that stops prints its one line bare; a run logs with levels.
        var errors = run.Code == 0 ? run.Errors.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray() : run.Errors;
        Assert.True(exitCode == run.Code, $"exit {run.Code}:\n{string.Join("\n", run.Errors)}");
        Assert.True(errors.Length == errorLines, string.Join("\n", run.Errors));
        if (says is not null) Assert.Contains(says, errors[0]);
        Assert.DoesNotContain(run.Errors, l => l.Contains("Unhandled exception", StringComparison.Ordinal) || l.StartsWith("at ", StringComparison.Ordinal));

        if (damage == Damage.DataFolderIsAFile)
        {
            Assert.Equal(original, File.ReadAllBytes(Data));
            Assert.False(File.Exists(report));
            return;
        }
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(report)))
        {
            Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
            Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 0);
        }
        if (damage == Damage.ImagesOfThePlayersOwn)
            foreach (var name in PlayersPictures) Assert.Equal("the player's " + name, File.ReadAllText(Path.Combine(Data, "images", name)));
        if (damage is Damage.CatalogueCopyGarbage or Damage.CatalogueCopyIsAFolder)
            Assert.Contains("Crosspromo data is recent", File.ReadAllText(Path.Combine(Data, "logs", "featherdrop.log")));
        if (original is not null)
        {
            // Moved aside byte for byte, and a fresh store written in its place.
            var aside = Directory.GetFiles(Data, "settings.json.corrupt-*");
            Assert.Equal(original, File.ReadAllBytes(Assert.Single(aside)));
            using var fresh = JsonDocument.Parse(File.ReadAllBytes(Settings));
            Assert.Equal(JsonValueKind.Object, fresh.RootElement.ValueKind);
        }
        Assert.Equal(["data", "report.json"], Directory.EnumerateFileSystemEntries(_scratch.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    public enum Link
    {
        LockFile, LogsFolder, LogFile, CacheFolder, Profile, SettingsFile, SettingsTemp,
        CatalogueCopy, CatalogueCopyTemp, ImagesFolder, Icon,
    }

    /// <summary>The player's own things beside the data folder, which a link in it leads to.</summary>
    private string Outside => Path.Combine(_scratch.Path, "outside");
    private string Theirs => Path.Combine(Outside, "theirs.txt");

    private Dictionary<string, string> OutsideNow() =>
        Directory.EnumerateFileSystemEntries(Outside, "*", SearchOption.AllDirectories).ToDictionary(
            p => Path.GetRelativePath(Outside, p), p => Directory.Exists(p) ? "folder" : Convert.ToHexString(File.ReadAllBytes(p)));

    [Theory]
    // what the link stands in for; a piece of the warning that says it is passed by (none: it is replaced, silently)
    [InlineData(Link.LockFile, "couldn't be claimed")]
    [InlineData(Link.LogsFolder, "log file can't be written")]
    [InlineData(Link.LogFile, "log file can't be written")]
    [InlineData(Link.CacheFolder, "start-up profile's folder")]
    [InlineData(Link.Profile, "start-up profile")]
    [InlineData(Link.SettingsFile, null)]
    [InlineData(Link.SettingsTemp, "is a link, not a write of this game")]
    [InlineData(Link.CatalogueCopy, null)]
    [InlineData(Link.CatalogueCopyTemp, null)]
    [InlineData(Link.ImagesFolder, "Old cached icons are not removed")]
    [InlineData(Link.Icon, null)]
    public void A_link_in_place_of_what_the_game_writes_changes_nothing_it_leads_to_and_the_game_plays_on(Link link, string? warns)
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Theirs, "{\"coins\": 999999, \"level\": 99, \"Items\": []}");
        File.WriteAllText(Path.Combine(Outside, "holiday.jpg"), "a photo");
        File.WriteAllText(Path.Combine(Outside, "Kite Keeper.png"), "a photo named like an icon");
        // A recent copy of the sample catalogue: the start reads it, writes it back and cleans the icons at once, without waiting for the network.
        File.WriteAllText(Settings, RecentCopy());
        File.Copy(Path.Combine(_studio.Root, "crosspromo", "com.corvalen.featherdrop.json"), Path.Combine(Data, "crosspromo.json"));
        string Put(string path, bool folder)
        {
            if (File.Exists(path)) File.Delete(path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (folder) Directory.CreateSymbolicLink(path, Outside);
            else File.CreateSymbolicLink(path, Theirs);
            return path;
        }
        var placed = link switch
        {
            Link.LockFile => Put(Path.Combine(Data, "featherdrop.lock"), false),
            Link.LogsFolder => Put(Path.Combine(Data, "logs"), true),
            Link.LogFile => Put(Path.Combine(Data, "logs", "featherdrop.log"), false),
            Link.CacheFolder => Put(Path.Combine(Data, "cache"), true),
            Link.Profile => Put(Path.Combine(Data, "cache", "startup.jitprofile"), false),
            Link.SettingsFile => Put(Settings, false),
            Link.SettingsTemp => Put(Settings + ".tmp", false),
            Link.CatalogueCopy => Put(Path.Combine(Data, "crosspromo.json"), false),
            Link.CatalogueCopyTemp => Put(Path.Combine(Data, ".crosspromo.json.tmp"), false),
            Link.ImagesFolder => Put(Path.Combine(Data, "images"), true),
            _ => Put(Path.Combine(Data, "images", "Kite Keeper.png"), false),
        };
        if (link == Link.SettingsFile) File.WriteAllText(Theirs, RecentCopy());
        if (link == Link.CatalogueCopy) File.Copy(Path.Combine(_studio.Root, "crosspromo", "com.corvalen.featherdrop.json"), Theirs, overwrite: true);
        var before = OutsideNow();
        var report = Path.Combine(_scratch.Path, "report.json");

        var run = GameProcess.RunWith(new Dictionary<string, string>
            {
                ["FEATHERDROP_Studio__Server"] = _studio.ServerAddress,
                ["FEATHERDROP_Studio__TrustedCertificate"] = _studio.CertificateFile,
            },
            "--headless", "--autoplay", "--seed", "5", "--seconds", "20", "--data-dir", Data, "--report", report);

        Assert.True(run.Code == 0, $"exit {run.Code}:\n{string.Join("\n", run.Errors)}");
        Assert.DoesNotContain(run.Errors, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Errors, l => l.Contains("Unhandled exception", StringComparison.Ordinal) || l.StartsWith("at ", StringComparison.Ordinal));
        Assert.Equal(before, OutsideNow());
        if (warns is not null)
            Assert.Single(run.Errors, l => l.StartsWith("[warning]", StringComparison.Ordinal) && l.Contains(warns, StringComparison.Ordinal));
        // What the game renames into place replaces the link itself (an icon only once its download is in).
        if (link is Link.SettingsFile or Link.SettingsTemp or Link.CatalogueCopy or Link.CatalogueCopyTemp)
            Assert.Null(new FileInfo(placed).LinkTarget);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(report)))
            Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        Assert.Equal(["data", "outside", "report.json"], Directory.EnumerateFileSystemEntries(_scratch.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [MountFact]
    public void On_a_full_disk_the_catalogue_copy_and_the_icons_fail_to_save_with_warnings_and_the_game_plays_on()
    {
        using var disk = TmpfsMount.Create(kilobytes: 64);
        File.WriteAllText(Path.Combine(disk.Path, "settings.json"), "{\"resetoldversion\": 0, \"coins\": 31, \"level\": 4}");
        disk.Fill();

        // A headless run outpaces the network: 20 game seconds took under a second of wall time, too
        // little for the catalogue to arrive on a loaded machine. Ten game minutes give it seconds.
        var run = GameProcess.RunWith(new Dictionary<string, string>
            {
                ["FEATHERDROP_Studio__Server"] = _studio.ServerAddress,
                ["FEATHERDROP_Studio__TrustedCertificate"] = _studio.CertificateFile,
            },
            "--headless", "--autoplay", "--seed", "5", "--seconds", "600", "--data-dir", disk.Path);

        Assert.Equal(0, run.Code);
        Assert.Contains(run.Errors, l => l.Contains("catalogue couldn't be saved", StringComparison.Ordinal));
        // The settings' first failed write and, at the end, the count of what was lost.
        Assert.InRange(run.Errors.Count(l => l.StartsWith("[error]", StringComparison.Ordinal)), 1, 2);
        Assert.DoesNotContain(run.Errors, l => l.Contains("Unhandled exception", StringComparison.Ordinal) || l.StartsWith("at ", StringComparison.Ordinal));
        Assert.Contains("\"level\": 4", File.ReadAllText(Path.Combine(disk.Path, "settings.json")));
    }

    private static readonly string[] PlayersPictures = ["holiday.jpg", "Comet.png", "scan.pdf", "notes.txt"];

    /// <summary>Damages the folder; returns the settings bytes that must be kept aside, if any.</summary>
    private byte[]? Prepare(Damage damage)
    {
        byte[] Put(byte[] bytes)
        {
            File.WriteAllBytes(Settings, bytes);
            return bytes;
        }
        switch (damage)
        {
            case Damage.Undecodable: return Put([0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]);
            case Damage.Truncated: return Put("{\"level\": 3, \"coins\": 12"u8.ToArray());
            case Damage.Oversized:
                var big = new byte[64 * 1024 * 1024 + 10];
                Array.Fill(big, (byte)' ');
                big[0] = (byte)'{';
                big[^1] = (byte)'}';
                return Put(big);
            case Damage.TopLevelArray: return Put("[1, 2, 3]"u8.ToArray());
            case Damage.FractionalNumber: return Put("{\"level\": 2.5}"u8.ToArray());
            case Damage.NestedObject: return Put("{\"coins\": {\"n\": 4}}"u8.ToArray());
            case Damage.LoneSurrogate: return Put("{\"hat\": \"\\ud800\"}"u8.ToArray());
            case Damage.StringsWhereNumbersBelong:
                File.WriteAllText(Settings, "{\"level\": \"three\", \"coins\": \"many\"}");
                return null;
            case Damage.SettingsIsAFolder:
                Directory.CreateDirectory(Settings);
                return null;
            case Damage.CatalogueCopyGarbage:
                File.WriteAllText(Settings, RecentCopy());
                File.WriteAllText(Path.Combine(Data, "crosspromo.json"), "{\"Items\": [{\"name\": 3}");
                return null;
            case Damage.CatalogueCopyIsAFolder:
                File.WriteAllText(Settings, RecentCopy());
                Directory.CreateDirectory(Path.Combine(Data, "crosspromo.json"));
                return null;
            case Damage.IconNotAPicture:
                Directory.CreateDirectory(Path.Combine(Data, "images"));
                foreach (var name in new[] { "Pebble Pond.png", "Lantern Lane.png", "Kite Hill.png" })
                    File.WriteAllText(Path.Combine(Data, "images", name), "not a picture");
                return null;
            case Damage.ImagesIsAFile:
                File.WriteAllText(Path.Combine(Data, "images"), "a file where the icons' folder belongs");
                return null;
            case Damage.ImagesOfThePlayersOwn:
                // With a recent copy the start's pass, and its clean-up, come at once, without the network.
                File.WriteAllText(Settings, RecentCopy());
                File.Copy(Path.Combine(_studio.Root, "crosspromo", "com.corvalen.featherdrop.json"), Path.Combine(Data, "crosspromo.json"));
                Directory.CreateDirectory(Path.Combine(Data, "images"));
                foreach (var name in PlayersPictures) File.WriteAllText(Path.Combine(Data, "images", name), "the player's " + name);
                return null;
            case Damage.DataFolderIsAFile:
                Directory.Delete(Data);
                var bytes = Encoding.UTF8.GetBytes("a file where the data folder belongs");
                File.WriteAllBytes(Data, bytes);
                return bytes;
        }
        return null;
    }
}
