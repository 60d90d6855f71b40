using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Mail;

namespace Featherdrop.Configuration;

/// <summary>
/// The game's configuration as read at start (<see cref="GameConfigurationLoader"/>): the build
/// switches, the studio's ad configuration, its addresses, the mail account, the network and the
/// simulated ad network. The defaults are the desktop build's: test ads on, ads not disabled,
/// the splash screen on, no frame-rate display, and no address, so nothing reaches the internet.
/// </summary>
public sealed class GameConfiguration
{
    /// <summary>The fourteen fields of the studio's ad configuration, in their declared order.</summary>
    public static IReadOnlyList<string> CorvaConfigFields { get; } =
    [
        "android_APP_ID", "android_BANNER", "android_INTER", "android_RW_INTER", "android_REWARDED", "android_SPLASH",
        "ios_APP_ID", "ios_BANNER", "ios_INTER", "ios_RW_INTER", "ios_REWARDED", "ios_SPLASH",
        "android_stat", "ios_stat",
    ];

    public bool TESTADS { get; init; } = true;
    public bool DISABLEADS { get; init; }
    public bool SHOWFPS { get; init; }
    public bool SPLASH_EDITOR { get; init; }
    public bool SPLASH_BUILD { get; init; } = true;

    /// <summary>The ad configuration's values by field name (<see cref="CorvaConfigFields"/>); absent ones are empty.</summary>
    public IReadOnlyDictionary<string, string> CorvaConfig { get; init; } = new Dictionary<string, string>();

    public StudioAddresses Studio { get; init; } = new();
    public MailSettings Mail { get; init; } = new();

    /// <summary>Behave as if no network were reachable (<c>--offline</c>).</summary>
    public bool Offline { get; init; }

    public ReachabilityMode Reachability { get; init; }

    /// <summary>How the simulated ad network behaves (<c>Ads</c>, then <c>--ads</c>).</summary>
    public AdNetworkOptions Ads { get; init; } = new();

    /// <summary>One field of the ad configuration; empty when not set.</summary>
    public string CorvaValue(string field) => CorvaConfig.TryGetValue(field, out var v) ? v : "";

    /// <summary>The desktop build's configuration, as the shipped file has it.</summary>
    public static GameConfiguration Desktop { get; } = new();
}
