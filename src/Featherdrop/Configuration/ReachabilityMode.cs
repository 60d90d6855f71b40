namespace Featherdrop.Configuration;

/// <summary>Where the game's network reachability comes from (<c>Network:Reachability</c>).</summary>
public enum ReachabilityMode
{
    /// <summary>The window asks the system's network interfaces; a headless run takes a local network, so a seed repeats.</summary>
    Auto,

    /// <summary>Always a local network (Wi-Fi or cable).</summary>
    Local,

    /// <summary>Always mobile data.</summary>
    Carrier,
}
