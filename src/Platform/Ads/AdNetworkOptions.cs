using System.Globalization;
using Featherdrop.Platform.Text;

namespace Featherdrop.Platform.Ads;

/// <summary>
/// How the simulated network behaves: how often it fills a request for a real ad unit (its test
/// units always fill), how long a load takes in game time, which kinds fail and how, how long its
/// full-screen ads last on unscaled time, and who watches them. Written as rules such as
/// <c>fill=0.8,latency=1.5,fail=banner:network+rewarded,viewer=watch</c>.
/// </summary>
public sealed record AdNetworkOptions
{
    public const string RulesHelp =
        "fill=0..1, latency=SECONDS, fail=KIND[:CODE][+...] (kinds banner, interstitial, rewarded, " +
        "rewarded-interstitial; codes no-fill, network, internal, invalid, present), interstitial=SECONDS, " +
        "video=SECONDS, viewer=player|watch|skip";

    private static readonly Dictionary<AdKind, AdErrorCode> NoFailures = [];

    /// <summary>Share of requests for a real ad unit that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Game seconds from a load to its outcome.</summary>
    public double LoadLatencySeconds { get; init; } = 1;

    /// <summary>Kinds whose every load fails with the given code; <see cref="AdErrorCode.FailedToPresent"/> lets the load succeed and the show fail.</summary>
    public IReadOnlyDictionary<AdKind, AdErrorCode> Failures { get; init; } = NoFailures;

    /// <summary>Unscaled seconds an interstitial plays before a watching viewer closes it.</summary>
    public double InterstitialSeconds { get; init; } = 5;

    /// <summary>Unscaled seconds a rewarded video (and a rewarded interstitial) plays before it grants its reward.</summary>
    public double RewardedSeconds { get; init; } = 15;

    public AdViewer Viewer { get; init; } = AdViewer.Player;

    /// <summary>Seed of the network's own draws (fill), so a seeded run gets the same ads.</summary>
    public int Seed { get; init; }

    /// <summary>
    /// These options with the items of <paramref name="rules"/> applied over them. Empty rules
    /// changes nothing. On a bad item <paramref name="error"/> names it and nothing is applied.
    /// </summary>
    public bool TryApply(string? rules, out AdNetworkOptions result, out string error)
    {
        result = this;
        error = "";
        if (string.IsNullOrWhiteSpace(rules)) return true;
        var next = this;
        foreach (var raw in rules.Split(',', StringSplitOptions.TrimEntries))
        {
            if (raw.Length == 0) continue;
            var eq = raw.IndexOf('=');
            if (eq <= 0) return Fail($"ad setting '{Quoted.Value(raw)}' needs the form name=value ({RulesHelp}).", out error);
            var name = raw[..eq].Trim().ToLowerInvariant();
            var value = raw[(eq + 1)..].Trim();
            switch (name)
            {
                case "fill":
                    if (!TryNumber(value, out var fill) || fill < 0 || fill > 1)
                        return Fail($"ad fill rate must be a number from 0 to 1, not '{Quoted.Value(value)}'.", out error);
                    next = next with { FillRate = fill };
                    break;
                case "latency":
                    if (!TrySeconds(value, out var latency))
                        return Fail($"ad latency must be a number of seconds from 0 to 3600, not '{Quoted.Value(value)}'.", out error);
                    next = next with { LoadLatencySeconds = latency };
                    break;
                case "interstitial":
                    if (!TrySeconds(value, out var inter))
                        return Fail($"ad interstitial length must be a number of seconds from 0 to 3600, not '{Quoted.Value(value)}'.", out error);
                    next = next with { InterstitialSeconds = inter };
                    break;
                case "video":
                    if (!TrySeconds(value, out var video))
                        return Fail($"ad video length must be a number of seconds from 0 to 3600, not '{Quoted.Value(value)}'.", out error);
                    next = next with { RewardedSeconds = video };
                    break;
                case "viewer":
                    if (!TryViewer(value, out var viewer))
                        return Fail($"ad viewer must be player, watch or skip, not '{Quoted.Value(value)}'.", out error);
                    next = next with { Viewer = viewer };
                    break;
                case "fail":
                    if (!TryFailures(value, out var failures, out error)) return false;
                    next = next with { Failures = failures };
                    break;
                default:
                    return Fail($"unknown ad setting '{Quoted.Value(name)}' ({RulesHelp}).", out error);
            }
        }
        result = next;
        return true;
    }

    private static bool TryFailures(string value, out IReadOnlyDictionary<AdKind, AdErrorCode> failures, out string error)
    {
        var map = new Dictionary<AdKind, AdErrorCode>();
        failures = map;
        error = "";
        if (value is "" or "none") return true;
        foreach (var item in value.Split('+', StringSplitOptions.TrimEntries))
        {
            var colon = item.IndexOf(':');
            var kindText = colon < 0 ? item : item[..colon];
            var codeText = colon < 0 ? "no-fill" : item[(colon + 1)..];
            if (!TryKind(kindText, out var kind))
                return Fail($"ad kind must be banner, interstitial, rewarded or rewarded-interstitial, not '{Quoted.Value(kindText)}'.", out error);
            if (!TryCode(codeText, out var code))
                return Fail($"ad failure must be no-fill, network, internal, invalid or present, not '{Quoted.Value(codeText)}'.", out error);
            map[kind] = code;
        }
        return true;
    }

    internal static bool TryKind(string text, out AdKind kind)
    {
        switch (text.ToLowerInvariant())
        {
            case "banner": kind = AdKind.Banner; return true;
            case "interstitial": kind = AdKind.Interstitial; return true;
            case "rewarded": kind = AdKind.Rewarded; return true;
            case "rewarded-interstitial": kind = AdKind.RewardedInterstitial; return true;
            default: kind = default; return false;
        }
    }

    private static bool TryCode(string text, out AdErrorCode code)
    {
        switch (text.ToLowerInvariant())
        {
            case "no-fill": code = AdErrorCode.NoFill; return true;
            case "network": code = AdErrorCode.NetworkError; return true;
            case "internal": code = AdErrorCode.InternalError; return true;
            case "invalid": code = AdErrorCode.InvalidRequest; return true;
            case "present": code = AdErrorCode.FailedToPresent; return true;
            default: code = default; return false;
        }
    }

    private static bool TryViewer(string text, out AdViewer viewer)
    {
        switch (text.ToLowerInvariant())
        {
            case "player": viewer = AdViewer.Player; return true;
            case "watch": viewer = AdViewer.Watch; return true;
            case "skip": viewer = AdViewer.Skip; return true;
            default: viewer = default; return false;
        }
    }

    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static bool TrySeconds(string text, out double seconds) =>
        TryNumber(text, out seconds) && seconds >= 0 && seconds <= 3600;

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
