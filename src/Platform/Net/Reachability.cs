using System.Net.NetworkInformation;

namespace Featherdrop.Platform.Net;

/// <summary>
/// Network reachability from the operating system's interfaces, cached briefly because the
/// game asks often (every banner and interstitial decision) and the probe allocates.
/// It only says an interface is up, not that the internet answers, just like a phone.
/// </summary>
public sealed class Reachability
{
    private static readonly TimeSpan DefaultCacheTime = TimeSpan.FromSeconds(2);

    private readonly NetworkSettings _network;
    private readonly Func<NetworkReachability> _probe;
    private readonly Func<long> _nowMilliseconds;
    private readonly long _cacheMilliseconds;
    private readonly object _gate = new();
    private NetworkReachability _cached;
    private long _probedAt;
    private bool _hasValue;

    /// <param name="probe">Asks the system; defaults to <see cref="ProbeOperatingSystem"/>.</param>
    /// <param name="nowMilliseconds">A monotonic clock for the cache; defaults to the system tick count.</param>
    public Reachability(NetworkSettings network, Func<NetworkReachability>? probe = null, TimeSpan? cacheTime = null, Func<long>? nowMilliseconds = null)
    {
        _network = network;
        _probe = probe ?? ProbeOperatingSystem;
        _cacheMilliseconds = (long)(cacheTime ?? DefaultCacheTime).TotalMilliseconds;
        _nowMilliseconds = nowMilliseconds ?? (() => Environment.TickCount64);
    }

    private volatile int _pinned = -1;

    /// <summary>
    /// A value that stands for the system's until cleared: a recording pins what the system said at
    /// the start of each frame, so the whole frame sees one value; a replay pins the recorded one.
    /// </summary>
    public NetworkReachability? Pinned
    {
        get => _pinned < 0 ? null : (NetworkReachability)_pinned;
        set => _pinned = value is { } v ? (int)v : -1;
    }

    /// <summary>The current reachability; always <see cref="NetworkReachability.NotReachable"/> while offline.</summary>
    public NetworkReachability Current
    {
        get
        {
            if (_network.Offline) return NetworkReachability.NotReachable;
            var pinned = _pinned;
            return pinned >= 0 ? (NetworkReachability)pinned : System;
        }
    }

    /// <summary>What the system says (cached briefly), whatever is pinned.</summary>
    public NetworkReachability System
    {
        get
        {
            lock (_gate)
            {
                var now = _nowMilliseconds();
                if (!_hasValue || now - _probedAt >= _cacheMilliseconds)
                {
                    _cached = _probe();
                    _probedAt = now;
                    _hasValue = true;
                }
                return _cached;
            }
        }
    }

    public bool IsReachable => Current != NetworkReachability.NotReachable;

    /// <summary>Looks at the system's network interfaces; a failing probe counts as not reachable.</summary>
    public static NetworkReachability ProbeOperatingSystem()
    {
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces();
            return Classify(interfaces.Select(i => (i.OperationalStatus, i.NetworkInterfaceType)));
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// Any working interface other than loopback gives the local area network; only mobile
    /// broadband ones give the carrier network, which a phone also reports only without Wi-Fi.
    /// </summary>
    internal static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        var carrier = false;
        foreach (var (status, type) in interfaces)
        {
            if (status != OperationalStatus.Up || type == NetworkInterfaceType.Loopback) continue;
            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) carrier = true;
            else return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }
}
