/*
 * Checks how a GameConfiguration turns into the values the shell and the engine work with. The
 * first two tests call ShellSettingsMapping.From directly and compare its result field by field.
 * The other two build a whole engine on a temporary folder and read the Reachability service,
 * since that answer depends on the configuration together with the arguments of CreateEngine.
 */
using System.Reflection;
using Featherdrop.Configuration;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;

namespace Featherdrop.Game.Tests.App;

public sealed class ShellSettingsMappingTests
{
    [Fact]
    public void Every_field_of_the_ad_configuration_comes_from_its_own_key()
    {
        // Reflection supplies the names, so a field added to, removed from or moved in CorvaConfig
        // without the same change in CorvaConfigFields fails here.
        var fields = typeof(CorvaConfig).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray();
        Assert.Equal(GameConfiguration.CorvaConfigFields, fields); // the same fourteen, in the same order
        // Each value carries the name of its key, so a field filled from another field's key shows
        // up as the wrong text.
        var config = new GameConfiguration { CorvaConfig = fields.ToDictionary(f => f, f => "value of " + f) };

        var shell = ShellSettingsMapping.From(config);

        Assert.All(typeof(CorvaConfig).GetFields(), f => Assert.Equal("value of " + f.Name, f.GetValue(shell.Config)));
    }

    [Fact]
    public void The_switches_and_addresses_reach_the_shell()
    {
        var shell = ShellSettingsMapping.From(new GameConfiguration
        {
            TESTADS = false, DISABLEADS = true, SHOWFPS = true, SPLASH_EDITOR = true, SPLASH_BUILD = false,
            Studio = new StudioAddresses { Server = "https://s.example", Instagram = "https://i.example", Facebook = "https://f.example", Counter = "https://c.example" },
        });

        Assert.Equal((false, true, true, true, false), (shell.TESTADS, shell.DISABLEADS, shell.SHOWFPS, shell.SPLASH_EDITOR, shell.SPLASH_BUILD));
        Assert.Equal(("https://s.example", "https://i.example", "https://f.example"), (shell.StudioServer, shell.InstagramPage, shell.FacebookPage));
        Assert.Equal("https://c.example", shell.CounterService);
    }

    /// <summary>
    /// Local and Carrier must hold with a window too, so the configured mode decides there. Auto is
    /// tried only without a window, where the expected answer is fixed as the local network
    /// whatever the machine's connection.
    /// </summary>
    [Theory]
    [InlineData(ReachabilityMode.Auto, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(ReachabilityMode.Local, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(ReachabilityMode.Carrier, false, NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(ReachabilityMode.Carrier, true, NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void Reachability_comes_from_configuration_and_a_headless_run_never_asks_the_system(
        ReachabilityMode mode, bool windowed, NetworkReachability expected)
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-reach-");
        try
        {
            // The engine is disposed at the end of the try block, before its data folder is
            // deleted.
            using var engine = GameSetup.CreateEngine(new Log(), dir.FullName, offline: false, seed: 1,
                configuration: new GameConfiguration { Reachability = mode }, windowed: windowed);
            Assert.Equal(expected, engine.Services.Get<Reachability>().Current);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Offline_in_configuration_leaves_nothing_reachable()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-reach-");
        try
        {
            // The offline argument is false and the mode alone would give the local network, so
            // NotReachable can only come from the configuration's Offline flag, which outranks the
            // mode.
            using var engine = GameSetup.CreateEngine(new Log(), dir.FullName, offline: false, seed: 1,
                configuration: new GameConfiguration { Offline = true, Reachability = ReachabilityMode.Local });
            Assert.Equal(NetworkReachability.NotReachable, engine.Services.Get<Reachability>().Current);
            Assert.True(engine.Services.Get<NetworkSettings>().Offline);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
