/*
 * Builds a new ShellSettings from a GameConfiguration, assigning switches and studio addresses
 * directly and filling the nested CorvaConfig by reflection from a list of field names.
 */
using System.Reflection;
using Featherdrop.Configuration;

namespace Featherdrop;

/// <summary>The app shell's switches, ad configuration and studio addresses, as the configuration gives them.</summary>
internal static class ShellSettingsMapping
{
    public static ShellSettings From(GameConfiguration config)
    {
        var corva = new CorvaConfig();
        // Each name must match a public instance field of CorvaConfig, case included; one that
        // doesn't is skipped without an error, while a value of an incompatible type makes
        // SetValue throw.
        foreach (var name in GameConfiguration.CorvaConfigFields)
            typeof(CorvaConfig).GetField(name, BindingFlags.Public | BindingFlags.Instance)?.SetValue(corva, config.CorvaValue(name));
        return new ShellSettings
        {
            TESTADS = config.TESTADS,
            DISABLEADS = config.DISABLEADS,
            SHOWFPS = config.SHOWFPS,
            SPLASH_EDITOR = config.SPLASH_EDITOR,
            SPLASH_BUILD = config.SPLASH_BUILD,
            Config = corva,
            StudioServer = config.Studio.Server,
            InstagramPage = config.Studio.Instagram,
            FacebookPage = config.Studio.Facebook,
            CounterService = config.Studio.Counter,
        };
    }
}
