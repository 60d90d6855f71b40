using System.Globalization;
using Featherdrop.Configuration;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Storage;

namespace Featherdrop.Replay;

/// <summary>
/// What of a start changes play, written into a recording and read back for its replay: the
/// seed, the autoplay, the network switch and the reachability mode, the ad network's rules, the
/// build switches, the ad units and the studio's addresses (which decide what the game asks for),
/// the language and regional settings (texts, their sizes, the dates it writes), and the stored
/// files the run started from. Left out: the mail account (a replay sends no mail), certificate
/// paths, and the rendering quality and window size, which change the picture, not the run (the
/// window's screen is recorded frame by frame, as the pointer reads it).
/// </summary>
internal static class ReplaySetup
{
    /// <summary>The stored files a run starts from: the settings and the saved catalogue copy.</summary>
    public static readonly string[] StoredFiles = [SettingsStore.DefaultFileName, "crosspromo.json"];

    private const int MaxStoredFileBytes = 4 * 1024 * 1024;

    public static void Capture(ReplayFile file, GameConfiguration config, int seed, bool autoplay, bool observed, int scene, string dataFolder)
    {
        var c = file.Config;
        c["seed"] = seed.ToString(CultureInfo.InvariantCulture);
        c["autoplay"] = autoplay ? "1" : "0";
        // The play observer's object is part of the scene, as the autoplay's is.
        c["observed"] = observed ? "1" : "0";
        c["scene"] = scene.ToString(CultureInfo.InvariantCulture);
        c["offline"] = config.Offline ? "1" : "0";
        c["reachability"] = config.Reachability.ToString();
        c["ads"] = AdRules(config.Ads);
        c["build.TESTADS"] = Flag(config.TESTADS);
        c["build.DISABLEADS"] = Flag(config.DISABLEADS);
        c["build.SHOWFPS"] = Flag(config.SHOWFPS);
        c["build.SPLASH_EDITOR"] = Flag(config.SPLASH_EDITOR);
        c["build.SPLASH_BUILD"] = Flag(config.SPLASH_BUILD);
        foreach (var field in GameConfiguration.CorvaConfigFields) c["corva." + field] = config.CorvaValue(field);
        c["studio.Server"] = config.Studio.Server;
        c["studio.Instagram"] = config.Studio.Instagram;
        c["studio.Facebook"] = config.Studio.Facebook;
        c["studio.Counter"] = config.Studio.Counter;
        c["culture"] = CultureInfo.CurrentCulture.Name;
        c["uiculture"] = CultureInfo.CurrentUICulture.Name;
        foreach (var name in StoredFiles)
        {
            var path = Path.Combine(dataFolder, name);
            try
            {
                if (File.Exists(path) && RegularFile.TryReadAll(path, MaxStoredFileBytes, out var bytes, followLink: false))
                    file.Files.Add((name, bytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game meets the same file and says what is wrong with it; the replay starts without it, as the run did in effect.
            }
        }
    }

    /// <summary>The configuration a replay runs with: the recorded values over <paramref name="loaded"/>; false and why when one doesn't read.</summary>
    public static bool TryApply(ReplayFile file, GameConfiguration loaded, out GameConfiguration config, out int seed, out string problem)
    {
        config = loaded;
        problem = "";
        if (!int.TryParse(file.ConfigValue("seed"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
            return Fail("names no seed", out problem);
        if (!Enum.TryParse<ReachabilityMode>(file.ConfigValue("reachability", "Auto"), out var reachability))
            return Fail("names an unknown reachability mode", out problem);
        if (!new AdNetworkOptions().TryApply(file.ConfigValue("ads"), out var ads, out var adsError))
            return Fail($"holds ad rules that don't read ({adsError})", out problem);
        var corva = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in GameConfiguration.CorvaConfigFields) corva[field] = file.ConfigValue("corva." + field);
        config = new GameConfiguration
        {
            TESTADS = file.ConfigValue("build.TESTADS") == "1",
            DISABLEADS = file.ConfigValue("build.DISABLEADS") == "1",
            SHOWFPS = file.ConfigValue("build.SHOWFPS") == "1",
            SPLASH_EDITOR = file.ConfigValue("build.SPLASH_EDITOR") == "1",
            SPLASH_BUILD = file.ConfigValue("build.SPLASH_BUILD") == "1",
            CorvaConfig = corva,
            Studio = loaded.Studio with
            {
                Server = file.ConfigValue("studio.Server"),
                Instagram = file.ConfigValue("studio.Instagram"),
                Facebook = file.ConfigValue("studio.Facebook"),
                Counter = file.ConfigValue("studio.Counter"),
            },
            Mail = new(),
            Offline = file.ConfigValue("offline") == "1",
            Reachability = reachability,
            Ads = ads,
        };
        return true;
    }

    /// <summary>The recorded culture, or the current one where the name is unknown here.</summary>
    public static CultureInfo Culture(string? name, CultureInfo fallback)
    {
        if (name is null) return fallback;
        try { return CultureInfo.GetCultureInfo(name); }
        catch (CultureNotFoundException) { return fallback; }
    }

    /// <summary>The ad network's options as rules <see cref="AdNetworkOptions.TryApply"/> reads back to the same options.</summary>
    public static string AdRules(AdNetworkOptions o)
    {
        var fail = o.Failures.Count == 0 ? "none" : string.Join('+', o.Failures.OrderBy(f => f.Key).Select(f => KindName(f.Key) + ":" + CodeName(f.Value)));
        return string.Create(CultureInfo.InvariantCulture,
            $"fill={o.FillRate:R},latency={o.LoadLatencySeconds:R},interstitial={o.InterstitialSeconds:R},video={o.RewardedSeconds:R},viewer={o.Viewer.ToString().ToLowerInvariant()},fail={fail}");
    }

    private static string KindName(AdKind kind) => kind switch
    {
        AdKind.Banner => "banner",
        AdKind.Interstitial => "interstitial",
        AdKind.Rewarded => "rewarded",
        _ => "rewarded-interstitial",
    };

    private static string CodeName(AdErrorCode code) => code switch
    {
        AdErrorCode.NoFill => "no-fill",
        AdErrorCode.NetworkError => "network",
        AdErrorCode.InternalError => "internal",
        AdErrorCode.InvalidRequest => "invalid",
        _ => "present",
    };

    private static string Flag(bool on) => on ? "1" : "0";

    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }
}
