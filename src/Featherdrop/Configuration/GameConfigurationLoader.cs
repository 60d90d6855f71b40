using System.Globalization;
using System.Text;
using System.Text.Json;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Mail;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Text;
using Microsoft.Extensions.Configuration;

namespace Featherdrop.Configuration;

/// <summary>
/// Reads the configuration strictly: a value that can't be what its key needs is one error line
/// naming the key and where it came from, and the game does not start. Nothing is written.
/// A secret found in a configuration file is ignored (with a warning that names the file, never
/// the value), since secrets belong in the environment or the user secrets file.
/// </summary>
public static class GameConfigurationLoader
{
    /// <summary>
    /// Shared by the list of known keys, the removal in TryReadFile and the final read in TryLoad,
    /// so the key that is stripped is the key that is read.
    /// </summary>
    private const string MailPasswordKey = "Mail:Password";

    /// <summary>Far above any configuration a person writes; an endless device stops here.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// These arrays only tell known keys from unknown ones; parsing is spelled out in TryLoad. A
    /// new switch needs an entry here and a read there, or it is either reported as unknown or
    /// silently unused.
    /// </summary>
    private static readonly string[] SwitchKeys =
        ["Build:TESTADS", "Build:DISABLEADS", "Build:SHOWFPS", "Build:SPLASH_EDITOR", "Build:SPLASH_BUILD"];

    private static readonly string[] AddressKeys = ["Studio:Server", "Studio:Instagram", "Studio:Facebook", "Studio:Counter"];

    private static readonly string[] MailKeys = ["Mail:Host", "Mail:Port", "Mail:User", "Mail:From", "Mail:To", "Mail:TrustedCertificate", MailPasswordKey];

    /// <summary>
    /// Must stay below the three arrays: static fields initialise in textual order, and an array
    /// declared later would still be null here. The comparer ignores case because configuration
    /// keys do, so "build:testads" counts as known.
    /// </summary>
    private static readonly HashSet<string> KnownKeys = new(
        SwitchKeys.Concat(AddressKeys).Concat(MailKeys)
            .Concat(GameConfiguration.CorvaConfigFields.Select(f => "CorvaConfig:" + f))
            .Append("Studio:TrustedCertificate").Append("Network:Reachability").Append("Network:Offline").Append("Ads"),
        StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Reads <paramref name="sources"/> with the command line's <paramref name="options"/> over them.
    /// On success <paramref name="notes"/> holds the lines for the log; on failure
    /// <paramref name="error"/> is the one line to print.
    /// </summary>
    public static bool TryLoad(ConfigurationSources sources, LaunchOptions options,
        out GameConfiguration configuration, out IReadOnlyList<ConfigurationNote> notes, out string error)
    {
        configuration = GameConfiguration.Desktop;
        var lines = new List<ConfigurationNote>();
        notes = lines;

        var layers = new List<(string Name, IConfiguration Values)>();
        if (!TryReadFile(sources.ShippedFile, "the shipped configuration", required: true, layers, lines, out error)) return false;
        if (sources.UserFile is { } user && !TryReadFile(user, "the user configuration", required: false, layers, lines, out error)) return false;
        if (sources.SecretsFile is { } secrets && !TryReadFile(secrets, "the user secrets file", required: false, layers, lines, out error, secretsAllowed: true)) return false;
        layers.Add(("the environment", ReadEnvironment(sources.Environment)));

        var command = new Dictionary<string, string?>();
        if (options.Offline) command["Network:Offline"] = "true";
        layers.Add(("the command line", new ConfigurationBuilder().AddInMemoryCollection(command).Build()));

        var builder = new ConfigurationBuilder();
        foreach (var (_, values) in layers) builder.AddConfiguration(values);
        var merged = builder.Build();
        var reader = new Reader(merged, layers);

        var unknown = merged.AsEnumerable().Where(p => p.Value is not null && !KnownKeys.Contains(p.Key))
            .Select(p => p.Key).Order(StringComparer.OrdinalIgnoreCase).ToList();
        if (unknown.Count > 0)
            lines.Add(new(LogLevel.Warning, $"Configuration keys the game doesn't know are ignored: {string.Join(", ", unknown.Select(k => Quoted.Value(k)))}."));

        var corva = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in GameConfiguration.CorvaConfigFields) corva[field] = reader.Text("CorvaConfig:" + field);

        if (!reader.TryBool("Build:TESTADS", true, out var testAds, out error)
            || !reader.TryBool("Build:DISABLEADS", false, out var disableAds, out error)
            || !reader.TryBool("Build:SHOWFPS", false, out var showFps, out error)
            || !reader.TryBool("Build:SPLASH_EDITOR", false, out var splashEditor, out error)
            || !reader.TryBool("Build:SPLASH_BUILD", true, out var splashBuild, out error)
            || !reader.TryBool("Network:Offline", false, out var offline, out error)
            || !reader.TryAddress("Studio:Server", out var server, out error)
            || !reader.TryAddress("Studio:Instagram", out var instagram, out error)
            || !reader.TryAddress("Studio:Facebook", out var facebook, out error)
            || !reader.TryCertificateFile("Studio:TrustedCertificate", out var trustedCertificate, out error)
            || !reader.TryAddress("Studio:Counter", out var counter, out error)
            || !reader.TryAddress("CorvaConfig:android_stat", out _, out error)
            || !reader.TryAddress("CorvaConfig:ios_stat", out _, out error)
            || !reader.TryHost("Mail:Host", out var mailHost, out error)
            || !reader.TryPort("Mail:Port", out var mailPort, out error)
            || !reader.TryCertificateFile("Mail:TrustedCertificate", out var mailCertificate, out error)
            || !reader.TryReachability("Network:Reachability", out var reachability, out error))
            return false;

        // Nobody sits before a headless run: its ads play to their end and close by themselves.
        var ads = new AdNetworkOptions { Viewer = options.Headless ? AdViewer.Watch : AdViewer.Player };
        if (!ads.TryApply(reader.Text("Ads"), out ads, out var adsError))
            return Fail($"Configuration value 'Ads' from {reader.SourceOf("Ads")}: {adsError}", out error);
        if (!ads.TryApply(options.Ads, out ads, out adsError))
            return Fail($"--ads: {adsError}", out error);

        configuration = new GameConfiguration
        {
            TESTADS = testAds,
            DISABLEADS = disableAds,
            SHOWFPS = showFps,
            SPLASH_EDITOR = splashEditor,
            SPLASH_BUILD = splashBuild,
            CorvaConfig = corva,
            Studio = new StudioAddresses { Server = server, Instagram = instagram, Facebook = facebook, TrustedCertificate = trustedCertificate, Counter = counter },
            Mail = new MailSettings
            {
                Host = mailHost,
                Port = mailPort,
                User = reader.Text("Mail:User"),
                From = reader.Text("Mail:From"),
                To = reader.Text("Mail:To"),
                Password = reader.Text(MailPasswordKey),
                TrustedCertificateFile = mailCertificate,
            },
            Offline = offline,
            Reachability = reachability,
            Ads = ads,
        };
        AddFeatureNotes(configuration, lines);
        return true;
    }

    /// <summary>Each address left empty turns its feature off; said once, at info level.</summary>
    private static void AddFeatureNotes(GameConfiguration c, List<ConfigurationNote> lines)
    {
        // Callers pass the condition under which the feature is off; a false one adds nothing.
        void Off(bool empty, string text)
        {
            if (empty) lines.Add(new(LogLevel.Info, text));
        }
        Off(c.Studio.Server.Length == 0, "No studio server is configured (Studio:Server): the catalogue download and the privacy page are off.");
        Off(c.Studio.Instagram.Length == 0, "No Instagram page is configured (Studio:Instagram): its link is off.");
        Off(c.Studio.Facebook.Length == 0, "No Facebook page is configured (Studio:Facebook): its link is off.");
        // Both platforms' addresses must be empty for this note; with just one of them set it
        // stays silent.
        Off(c.CorvaValue("android_stat").Length == 0 && c.CorvaValue("ios_stat").Length == 0,
            "No visit counter address is configured (CorvaConfig:android_stat, CorvaConfig:ios_stat): the visit pings are off.");
        Off(c.Studio.Counter.Length == 0, "No visitor-counter service is configured (Studio:Counter): the studio page's visit ping is off.");
        Off(c.Mail.Host.Length == 0, "No mail server is configured (Mail:Host): the purchase mail is off.");
    }

    private static bool TryReadFile(string path, string name, bool required, List<(string, IConfiguration)> layers,
        List<ConfigurationNote> lines, out string error, bool secretsAllowed = false)
    {
        error = "";
        var shown = Quoted.Text(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                if (!required) return true;
                return Fail($"The configuration file '{shown}' is missing; reinstall the game.", out error);
            }
            // Never a blocking open, never more than the cap: a pipe or a device here must not hold or fill the start.
            if (!RegularFile.TryReadAll(path, MaxFileBytes, out bytes))
                return Fail($"The configuration file '{shown}' can't be read: it is larger than {MaxFileBytes / (1024 * 1024)} MB.", out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"The configuration file '{shown}' can't be read: {Quoted.Text(e.Message.TrimEnd('.'))}.", out error);
        }
        // The JSON reader would pass bad bytes on as U+FFFD, quietly changing a value.
        if (FirstBadUtf8(bytes) is { } bad)
            return Fail($"The configuration file '{shown}' can't be read: it is not valid UTF-8 (byte {bad + 1}).", out error);

        IConfigurationRoot values;
        try
        {
            values = new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
        }
        // A lone surrogate escape passes the parser and throws when its string is read.
        catch (Exception e) when (e is FormatException or JsonException or InvalidDataException or InvalidOperationException)
        {
            return Fail($"The configuration file '{shown}' is not valid JSON: {Quoted.Value(Why(Root(e)), 2 * Quoted.MaxChars)}", out error);
        }

        if (!secretsAllowed && values[MailPasswordKey] is not null)
        {
            lines.Add(new(LogLevel.Warning,
                $"'{MailPasswordKey}' in {name} '{shown}' is ignored: secrets come only from the environment or the user secrets file."));
            values = new ConfigurationBuilder().AddConfiguration(values)
                .AddInMemoryCollection(new Dictionary<string, string?> { [MailPasswordKey] = null }).Build();
        }
        layers.Add(($"{name} '{shown}'", values));
        return true;
    }

    /// <summary>
    /// A null dictionary means the process's real environment; a given one replaces it entirely, so
    /// the result then depends on nothing outside the arguments.
    /// </summary>
    private static IConfiguration ReadEnvironment(IReadOnlyDictionary<string, string?>? given)
    {
        if (given is null)
            return new ConfigurationBuilder().AddEnvironmentVariables(ConfigurationSources.EnvironmentPrefix).Build();
        // The same reading as the environment provider: the prefix goes, "__" separates sections.
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in given)
        {
            if (!name.StartsWith(ConfigurationSources.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            // Once the prefix is cut, "Mail__Port" becomes "Mail:Port". Two names differing only
            // in case land on one key, and the later one wins.
            values[name[ConfigurationSources.EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
        }
        return new ConfigurationBuilder().AddInMemoryCollection(values).Build();
    }

    /// <summary>Where the first byte that can't be UTF-8 lies; null when all can. A leading BOM is UTF-8 too.</summary>
    private static int? FirstBadUtf8(ReadOnlySpan<byte> bytes)
    {
        var at = 0;
        while (at < bytes.Length)
        {
            if (Rune.DecodeFromUtf8(bytes[at..], out _, out var used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return null;
    }

    // The parser's own text quotes the rest of the file, which may hold a secret: only the place is told.
    private static string Why(Exception e) => e is JsonException { LineNumber: { } line } json
        ? $"it breaks at line {line + 1}, byte {json.BytePositionInLine + 1}."
        : e.Message;

    /// <summary>
    /// Follows inner exceptions to the deepest one, so that Why can recognise a JsonException
    /// wrapped in another type and report its position.
    /// </summary>
    private static Exception Root(Exception e) => e.InnerException is { } inner ? Root(inner) : e;

    /// <summary>
    /// Returns false in all cases, which lets a caller set the error and leave in a single return
    /// statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    /// <summary>Typed reads of the merged configuration; an error names the key and the source its value came from.</summary>
    private sealed class Reader(IConfiguration merged, List<(string Name, IConfiguration Values)> layers)
    {
        public string Text(string key) => merged[key]?.Trim() ?? "";

        public string SourceOf(string key)
        {
            for (var i = layers.Count - 1; i >= 0; i--)
                if (layers[i].Values[key] is not null) return layers[i].Name;
            return "the defaults";
        }

        public bool TryBool(string key, bool fallback, out bool value, out string error)
        {
            error = "";
            value = fallback;
            var text = Text(key);
            if (text.Length == 0) return true;
            if (bool.TryParse(text, out value)) return true;
            return Bad(key, "true or false", text, out error);
        }

        public bool TryAddress(string key, out string value, out string error)
        {
            error = "";
            value = Text(key);
            if (value.Length == 0) return true;
            if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http" && uri.Host.Length > 0
                && uri.UserInfo.Length == 0)
                return true;
            return Bad(key, "an http or https address without a user name (or empty)", value, out error);
        }

        /// <summary>A certificate file (PEM or DER) that reads as one; given back as a full path.</summary>
        public bool TryCertificateFile(string key, out string value, out string error)
        {
            error = "";
            value = Text(key);
            if (value.Length == 0) return true;
            var text = value;
            string problem;
            try
            {
                value = Path.GetFullPath(text);
                // Read once here so a wrong file stops the start with its key named, not later in the web client.
                if (TrustedCertificateFile.TryLoad(value, out var certificate, out problem))
                {
                    certificate.Dispose();
                    return true;
                }
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                problem = e.Message;
            }
            value = "";
            return Bad(key, "a readable certificate file, PEM or DER (or empty)", text, out error, problem);
        }

        public bool TryHost(string key, out string value, out string error)
        {
            error = "";
            value = Text(key);
            if (value.Length == 0 || Uri.CheckHostName(value) != UriHostNameType.Unknown) return true;
            return Bad(key, "a host name (or empty)", value, out error);
        }

        public bool TryPort(string key, out int value, out string error)
        {
            error = "";
            value = MailSettings.DefaultPort;
            var text = Text(key);
            if (text.Length == 0) return true;
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 1 and <= 65535) return true;
            return Bad(key, "a port number from 1 to 65535", text, out error);
        }

        public bool TryReachability(string key, out ReachabilityMode value, out string error)
        {
            error = "";
            value = ReachabilityMode.Auto;
            var text = Text(key);
            switch (text.ToLowerInvariant())
            {
                case "" or "auto": return true;
                case "local": value = ReachabilityMode.Local; return true;
                case "carrier": value = ReachabilityMode.Carrier; return true;
                default: return Bad(key, "auto, local or carrier", text, out error);
            }
        }

        // The value is quoted cut short and without the user-info of an address: it may hold a password.
        private bool Bad(string key, string needs, string text, out string error, string? why = null)
        {
            var reason = string.IsNullOrEmpty(why) ? "" : ": " + Quoted.Text(why.TrimEnd('.'));
            error = $"Configuration value '{key}' from {SourceOf(key)} must be {needs}, not '{Quoted.Value(text)}'{reason}.";
            return false;
        }
    }
}
