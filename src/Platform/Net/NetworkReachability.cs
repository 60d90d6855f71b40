namespace Featherdrop.Platform.Net;

/// <summary>How the device can reach the internet, as a phone would report it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
