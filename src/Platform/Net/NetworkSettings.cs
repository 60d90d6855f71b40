namespace Featherdrop.Platform.Net;

/// <summary>Network switches read at start (the <c>--offline</c> flag); the web client and reachability obey them.</summary>
public sealed class NetworkSettings
{
    private volatile bool _offline;

    public NetworkSettings(bool offline = false, string trustedCertificateFile = "")
    {
        _offline = offline;
        TrustedCertificateFile = trustedCertificateFile ?? "";
    }

    /// <summary>
    /// A development server's certificate (PEM or DER) that the web client trusts besides the
    /// system's; empty for none. Read when the client is made.
    /// </summary>
    public string TrustedCertificateFile { get; }

    /// <summary>When set, every web request fails at once with a connection error and nothing is reachable.</summary>
    public bool Offline
    {
        get => _offline;
        set => _offline = value;
    }
}
