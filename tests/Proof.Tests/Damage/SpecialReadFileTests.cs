/*
 * Plants an unreadable file at a path the game opens while starting, runs the real game process
 * against it, and judges the run by its exit code, error lines and files. Both theories go through
 * Put, which swaps whatever is at the path for the chosen kind of file, and it must run before the
 * game is launched. Files beside the executable are replaced in a CopiedGame, and that copy must
 * then be the one run. The stopping cases also compare Entries from before and after the run, so
 * all set-up has to be finished before the first listing.
 */
using System.Diagnostics;
using Featherdrop.Configuration;
using Featherdrop.Game.Tests.App;
using Featherdrop.Proof.Tests.Support;

namespace Featherdrop.Proof.Tests.Damage;

/// <summary>
/// The whole game with a pipe, an endless device, an oversized or an undecodable file where a file
/// it reads at start belongs: the configuration beside the executable and in the data folder, the
/// user secrets file, the trusted certificates and the string tables. No start waits or fills the
/// memory: a configuration stops it with one line naming the file and exit 2, writing nothing; a
/// string table costs one error line and the game plays on in English.
/// </summary>
[Trait("Category", "Damage")]
public sealed class SpecialReadFileTests : IDisposable
{
    /// <summary>
    /// The caps only size the oversized files; they have to agree with the "1 MB" and "64 KB" in
    /// the expected messages.
    /// </summary>
    private const int ConfigurationCap = 1024 * 1024;
    private const int CertificateCap = 64 * 1024;

    /// <summary>
    /// xUnit builds a new instance of the class for each row, so no row sees the files another one
    /// planted.
    /// </summary>
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    public enum Where { DataFolderConfiguration, SecretsFile, ShippedConfiguration, StudioCertificate, MailCertificate }

    public enum What { Fifo, LinkToEndlessDevice, Oversized, NotUtf8 }

    private string Data => Path.Combine(_scratch.Path, "data");

    // With APPDATA set the user secrets live below it, as the secrets tool puts them.
    private string AppData => Path.Combine(_scratch.Path, "appdata");

    private string SecretsFile => Path.Combine(AppData, "Microsoft", "UserSecrets", ConfigurationSources.UserSecretsId, "secrets.json");

    /// <summary>
    /// Leaves exactly one entry of the given kind at the path; cap matters only for Oversized.
    /// </summary>
    private static void Put(string path, What what, int cap)
    {
        // The secrets folder doesn't exist yet, and File.Delete throws when the parent folder is
        // missing. The delete then clears a shipped file, because neither mkfifo nor
        // CreateSymbolicLink replaces an existing entry.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        switch (what)
        {
            case What.Fifo:
                // Waiting for mkfifo puts the pipe in place before the game starts. Nothing ever
                // opens it for writing, so a plain blocking open for reading would hang.
                using (var mk = Process.Start("mkfifo", [path])) mk.WaitForExit();
                break;
            case What.LinkToEndlessDevice:
                // Reads from /dev/zero never reach an end, so only a limit on the bytes read can
                // stop them.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            // The JSON around the value adds 20 bytes, so the file is cap + 20 bytes long: 65,556
            // for a certificate.
            case What.Oversized:
                // One value past the cap: a secret's place, say, with a key pasted many times over.
                File.WriteAllText(path, "{\"Mail\":{\"User\":\"" + new string('k', cap) + "\"}}");
                break;
            case What.NotUtf8:
                // 0xC3 opens a two-byte sequence that 0x28 can't continue. The text before it is
                // 19 bytes long, so the bad sequence starts at the twentieth byte, the "byte 20"
                // of the expected message.
                File.WriteAllBytes(path, [.. "{\"Mail\":{\"User\":\"st"u8, 0xC3, 0x28, .. "\"}}"u8]);
                break;
        }
    }

    [Theory]
    [InlineData(Where.DataFolderConfiguration, What.Fifo, "it is not a regular file")]
    [InlineData(Where.DataFolderConfiguration, What.LinkToEndlessDevice, "it is larger than 1 MB")]
    [InlineData(Where.DataFolderConfiguration, What.Oversized, "it is larger than 1 MB")]
    [InlineData(Where.DataFolderConfiguration, What.NotUtf8, "it is not valid UTF-8 (byte 20)")]
    [InlineData(Where.SecretsFile, What.Fifo, "it is not a regular file")]
    [InlineData(Where.SecretsFile, What.LinkToEndlessDevice, "it is larger than 1 MB")]
    [InlineData(Where.SecretsFile, What.Oversized, "it is larger than 1 MB")]
    [InlineData(Where.SecretsFile, What.NotUtf8, "it is not valid UTF-8 (byte 20)")]
    [InlineData(Where.ShippedConfiguration, What.Fifo, "it is not a regular file")]
    [InlineData(Where.ShippedConfiguration, What.LinkToEndlessDevice, "it is larger than 1 MB")]
    [InlineData(Where.StudioCertificate, What.Fifo, "it is not a regular file")]
    [InlineData(Where.StudioCertificate, What.LinkToEndlessDevice, "it is larger than 64 KB")]
    [InlineData(Where.StudioCertificate, What.Oversized, "it is larger than 64 KB")]
    [InlineData(Where.MailCertificate, What.Fifo, "it is not a regular file")]
    [InlineData(Where.MailCertificate, What.LinkToEndlessDevice, "it is larger than 64 KB")]
    public void A_read_file_that_is_a_pipe_an_endless_device_too_large_or_undecodable_stops_the_start_with_one_line(Where where, What what, string why)
    {
        // Made up front so that the folder is in the first listing whichever file is planted.
        Directory.CreateDirectory(Data);
        // Set in every row, which keeps the secrets of whoever runs the tests out of the result.
        var environment = new Dictionary<string, string> { ["APPDATA"] = AppData };
        CopiedGame? copy = null;
        string path;
        switch (where)
        {
            case Where.DataFolderConfiguration:
                path = Path.Combine(Data, ConfigurationSources.FileName);
                Put(path, what, ConfigurationCap);
                break;
            case Where.SecretsFile:
                path = SecretsFile;
                Put(path, what, ConfigurationCap);
                break;
            case Where.ShippedConfiguration:
                // The file beside the executable is replaced in a copy, leaving the build that
                // other tests run untouched.
                copy = CopiedGame.Into(Path.Combine(_scratch.Path, "game"));
                path = Path.Combine(copy.Folder, ConfigurationSources.FileName);
                Put(path, what, ConfigurationCap);
                break;
            default:
                path = Path.Combine(_scratch.Path, "dev.crt");
                Put(path, what, CertificateCap);
                // .NET configuration reads the double underscore as a section separator, so this
                // sets TrustedCertificate under Studio or Mail.
                environment[where == Where.StudioCertificate ? "FEATHERDROP_Studio__TrustedCertificate" : "FEATHERDROP_Mail__TrustedCertificate"] = path;
                break;
        }
        var report = Path.Combine(_scratch.Path, "report.json");
        string[] args = ["--headless", "--autoplay", "--seed", "5", "--seconds", "20", "--data-dir", Data, "--report", report];
        // Taken after planting and before the run; the report's path is under the same folder, so
        // a report written by a stopped start would show up as a new entry.
        var before = Entries();

        var started = Stopwatch.StartNew();
        var run = copy is null ? GameProcess.RunWith(environment, args) : copy.Run(environment, args);

        Assert.True(run.Code == 2, $"exit {run.Code}:\n{string.Join("\n", run.Errors)}");
        // Counts every error line, not just those marked [error], so an extra warning fails the
        // row too.
        var line = Assert.Single(run.Errors);
        Assert.Contains($"'{path}'", line);
        Assert.Contains(why, line);
        // The length limit keeps a message from quoting the file: an oversized value alone is at
        // least 65,536 characters.
        Assert.InRange(line.Length, 1, 400);
        Assert.Equal(before, Entries());
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(30), $"the start took {started.Elapsed}");
    }

    [Theory]
    [InlineData(What.Fifo, "not a regular file")]
    [InlineData(What.LinkToEndlessDevice, "larger than 1 MB")]
    public void A_string_table_that_is_a_pipe_or_an_endless_device_costs_one_error_line_and_the_game_plays_on(What what, string why)
    {
        var copy = CopiedGame.Into(Path.Combine(_scratch.Path, "game"));
        var table = Path.Combine(copy.Folder, "content", "strings", "en.json");
        // Put would create a missing folder and file without complaint, so if the table had moved
        // the test would plant one in the wrong place.
        Assert.True(File.Exists(table), $"no {table}");
        // A cap of 0 will do, as neither row here is Oversized.
        Put(table, what, 0);
        var report = Path.Combine(_scratch.Path, "report.json");

        var run = copy.Run(new Dictionary<string, string> { ["APPDATA"] = AppData },
            "--headless", "--autoplay", "--offline", "--seed", "5", "--seconds", "20", "--data-dir", Data, "--report", report);

        Assert.True(run.Code == 0, $"exit {run.Code}:\n{string.Join("\n", run.Errors)}");
        // Only [error] lines are counted, since a run that plays on may also log warnings.
        var errors = run.Errors.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(errors);
        Assert.Contains("en.json", line);
        Assert.Contains(why, line);
        Assert.True(File.Exists(report));
    }

    /// <summary>Every entry under the scratch folder, the data folder's and the copied game's included.</summary>
    private string[] Entries() => Directory.EnumerateFileSystemEntries(_scratch.Path, "*", SearchOption.AllDirectories)
        .Select(e => Path.GetRelativePath(_scratch.Path, e)).Order(StringComparer.Ordinal).ToArray();
}
