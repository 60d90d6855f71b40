using CsCheck;
using Featherdrop.Configuration;
using Featherdrop.Proof.Tests.Support;

namespace Featherdrop.Proof.Tests.Fuzz;

/// <summary>
/// Any user configuration file and environment either loads to values the game can use or
/// stops the start with one short line; nothing throws, nothing is written, the mail password
/// is never taken from a file nor shown in a note or an error, and no password in an address,
/// no control character and no great length of a value reaches a line.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ConfigurationFuzzTests
{
    private const string Secret = "pw-5ecret-7q";

    /// <summary>The password in an address's user-info: a line may not show it before the address's '@'.</summary>
    private const string AddressPassword = "ui-h1dden-3x";

    /// <summary>
    /// Beside ordinary keys there is one in other letter case, one unknown, and the bare section
    /// names Mail and Studio, which put a plain value where a section belongs.
    /// </summary>
    private static readonly string[] Keys =
    [
        "Build:TESTADS", "Build:DISABLEADS", "Build:SHOWFPS", "Build:SPLASH_EDITOR", "Build:SPLASH_BUILD",
        "CorvaConfig:android_APP_ID", "CorvaConfig:android_stat", "CorvaConfig:ios_stat", "Studio:Server",
        "Studio:Instagram", "Studio:Facebook", "Mail:Host", "Mail:Port", "Mail:User", "Mail:Password",
        "Network:Offline", "Network:Reachability", "Ads", "Other:Thing", "build:testads", "Mail", "Studio",
    ];

    /// <summary>Values a line must not quote whole: a password in an address, escape sequences, great length.</summary>
    private static readonly Gen<string> Leaky = Gen.OneOf(
        Hostile.Pick($"https://admin:{AddressPassword}@127.0.0.1/", $"http://{AddressPassword}@a.example:1/x", $"u:{AddressPassword}@smtp.example",
            $"https://x:{AddressPassword}@a.example/\u001b[2J", $"fill=0.5,viewer=https://a:{AddressPassword}@b.example", $"https://a:{AddressPassword}/b@c.example/"),
        Hostile.Pick("\u001b[2J\u001b[H", "\u001b]0;title\u0007", "on\u001b[31mred", "\u009b2J", "a\u202eb", "\u0000\u0008\u007f"),
        Gen.Int[121, 20_000].Select(n => new string('y', n)),
        Gen.Int[121, 5_000].Select(n => $"https://u:{AddressPassword}@" + new string('h', n) + ".example/"));

    private static readonly Gen<string> Value = Gen.OneOf(
        Hostile.JsonValue,
        Leaky.Select(Hostile.Quote),
        Hostile.Pick("fill=0.5", "fail=banner:network", "fill=7", "latency=x", "local", "carrier", "auto", "LOCAL",
            "65535", "65536", "0", "587", "127.0.0.1", "-bad host-", "https://127.0.0.1:5001", "http://a.example/x",
            "https://u:p@a.example").Select(Hostile.Quote));

    /// <summary>Keys nested as sections ("Mail": {"Port": ...}), the way a person writes the file.</summary>
    private static readonly Gen<string> File = Gen.Select(Hostile.Pick(Keys), Value)
        .Select(m => m.Item1 == "Mail:Password" ? (m.Item1, Hostile.Quote(Secret)) : m).Array[0, 8].Select(members =>
    {
        // Groups by the text before the colon: Mail:Port, Mail:Host and Ads become one "Mail"
        // object holding Port and Host, plus a root member "Ads". Grouping is case-sensitive, so
        // "Build" and "build" stay separate sections.
        var sections = members.GroupBy(m => m.Item1.Contains(':') ? m.Item1[..m.Item1.IndexOf(':')] : "");
        var parts = new List<string>();
        foreach (var section in sections)
        {
            // Keys without a colon go to the root, where a bare "Mail" can stand beside a "Mail"
            // section as a duplicate name.
            if (section.Key.Length == 0)
                parts.AddRange(section.Select(m => Hostile.Quote(m.Item1) + ":" + m.Item2));
            else
                parts.Add(Hostile.Quote(section.Key) + ":{" + string.Join(",",
                    section.Select(m => Hostile.Quote(m.Item1[(m.Item1.IndexOf(':') + 1)..]) + ":" + m.Item2)) + "}");
        }
        return "{" + string.Join(",", parts) + "}";
    });

    private static readonly Gen<byte[]> Content = Gen.OneOf(Hostile.Damaged(File), File.Select(System.Text.Encoding.UTF8.GetBytes));

    private static readonly Gen<Dictionary<string, string?>> Environment = Gen.Select(
        Hostile.Pick(Keys).Select(k => "FEATHERDROP_" + k.Replace(":", "__", StringComparison.Ordinal)),
        Gen.OneOf(Hostile.NastyString, Leaky, Hostile.Pick("true", "1", "local", "https://127.0.0.1:9", "fill=0.1")))
        .Array[0, 3].Select(pairs =>
        {
            var d = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var (k, v) in pairs) d[k] = k.EndsWith("Mail__Password", StringComparison.Ordinal) ? Secret : v;
            return d;
        });

    [Fact]
    public void Any_configuration_loads_usable_values_or_stops_with_one_line() =>
        Gen.Select(Content, Environment, Gen.Bool).Sample((bytes, environment, headless) =>
        {
            using var scratch = new ScratchFolder();
            var user = Path.Combine(scratch.Path, ConfigurationSources.FileName);
            System.IO.File.WriteAllBytes(user, bytes);
            var sources = new ConfigurationSources
            {
                ShippedFile = Path.Combine(AppContext.BaseDirectory, ConfigurationSources.FileName),
                UserFile = user,
                Environment = environment,
            };

            var ok = GameConfigurationLoader.TryLoad(sources, new LaunchOptions { Headless = headless },
                out var c, out var notes, out var error);

            Assert.Equal([ConfigurationSources.FileName], scratch.Files());
            Assert.Equal(bytes, System.IO.File.ReadAllBytes(user));
            Assert.All(notes, n => Assert.DoesNotContain(Secret, n.Text));
            Assert.All(notes, n => Assert.DoesNotContain(AddressPassword, n.Text));
            Assert.All(notes, n => Assert.DoesNotContain(n.Text, char.IsControl));
            if (!ok)
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                Assert.False(error.Any(char.IsControl), error);
                Assert.False(error.Contains(Secret, StringComparison.Ordinal), error);
                Assert.False(ShowsUserInfo(error), error);
                // The key, its source (the file's path), what it needs (the ad rules spelled out, say) and at most 120 characters of the value.
                if (error.Length > 800) Assert.Fail($"{error.Length} characters: {error[..200]}…");
                return;
            }
            foreach (var address in new[] { c.Studio.Server, c.Studio.Instagram, c.Studio.Facebook })
                Assert.True(address.Length == 0 || address.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                    || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase), address);
            Assert.InRange(c.Mail.Port, 1, 65535);
            var fromEnvironment = environment.Any(p => p.Key.Equals("FEATHERDROP_Mail__Password", StringComparison.OrdinalIgnoreCase));
            if (!fromEnvironment) Assert.Equal("", c.Mail.Password);
        }, iter: ProofScale.FuzzCases, threads: System.Environment.ProcessorCount / 2);

    // A password shown with an '@' after it in the same word is user-info left in. (A damaged
    // byte can take the '@' away; what is left is then no address's user-info.)
    private static bool ShowsUserInfo(string line)
    {
        for (var at = line.IndexOf(AddressPassword, StringComparison.Ordinal); at >= 0;
             at = line.IndexOf(AddressPassword, at + 1, StringComparison.Ordinal))
        {
            var end = at;
            while (end < line.Length && !char.IsWhiteSpace(line[end]) && line[end] != '\'') end++;
            if (line.AsSpan(at, end - at).Contains('@')) return true;
        }
        return false;
    }
}
