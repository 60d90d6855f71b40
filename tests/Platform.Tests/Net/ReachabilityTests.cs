/*
 * Tests Reachability in three parts: the pure Classify rule on made-up interface lists, the
 * caching of the probe's answer, and the offline switch. Probe and clock are passed in as lambdas
 * over local variables, so the tests count the probes and set the time without waiting. Only the
 * last test asks the real operating system.
 */
using System.Net.NetworkInformation;
using Featherdrop.Platform.Net;

namespace Featherdrop.Platform.Tests.Net;

public sealed class ReachabilityTests
{
    /// <summary>
    /// Each row lists interfaces as type:status. Loopback and interfaces that are down do not
    /// count, and a local network beats a carrier one.
    /// </summary>
    public static TheoryData<string, NetworkReachability> Interfaces => new()
    {
        { "", NetworkReachability.NotReachable },
        { "Loopback:Up", NetworkReachability.NotReachable },
        { "Ethernet:Down, Wireless80211:Down", NetworkReachability.NotReachable },
        { "Loopback:Up, Ethernet:Up", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "Wireless80211:Up", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "Wwanpp:Up", NetworkReachability.ReachableViaCarrierDataNetwork },
        { "Wwanpp2:Up, Loopback:Up", NetworkReachability.ReachableViaCarrierDataNetwork },
        { "Wwanpp:Up, Wireless80211:Up", NetworkReachability.ReachableViaLocalAreaNetwork }, // Wi-Fi wins, as on a phone
        { "Wwanpp:Down, Ethernet:Down", NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Interfaces_are_classified_as_a_phone_would(string interfaces, NetworkReachability expected)
    {
        var parsed = interfaces.Split(", ", StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            var parts = s.Split(':');
            // The text has the type first, but the pair Classify takes has the status first.
            return (Enum.Parse<OperationalStatus>(parts[1]), Enum.Parse<NetworkInterfaceType>(parts[0]));
        });

        Assert.Equal(expected, Reachability.Classify(parsed));
    }

    [Fact]
    public void The_answer_is_cached_for_a_while_then_probed_again()
    {
        var probes = 0;
        // The clock counts milliseconds: with a lifetime of two seconds, 1999 still gets the
        // cached answer and exactly 2000 probes again.
        var now = 0L;
        var reachability = new Reachability(new NetworkSettings(), () => { probes++; return NetworkReachability.ReachableViaLocalAreaNetwork; },
            TimeSpan.FromSeconds(2), () => now);

        _ = reachability.Current;
        now = 1999;
        _ = reachability.Current;
        Assert.Equal(1, probes);
        now = 2000;
        _ = reachability.Current;
        Assert.Equal(2, probes);
    }

    [Fact]
    public void Offline_nothing_is_reachable_and_the_system_is_not_asked()
    {
        var network = new NetworkSettings(offline: true);
        var probes = 0;
        var reachability = new Reachability(network, () => { probes++; return NetworkReachability.ReachableViaLocalAreaNetwork; });

        Assert.Equal(NetworkReachability.NotReachable, reachability.Current);
        Assert.False(reachability.IsReachable);
        Assert.Equal(0, probes);

        // The setting is read on each query and the offline answer is not kept, so the same object
        // sees the network at once.
        network.Offline = false;
        Assert.True(reachability.IsReachable);
    }

    /// <summary>
    /// The result depends on the machine running the test, so only its being a defined value can be
    /// checked.
    /// </summary>
    [Fact]
    public void The_operating_system_probe_answers_without_throwing() =>
        Assert.True(Enum.IsDefined(Reachability.ProbeOperatingSystem()));
}
